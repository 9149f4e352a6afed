namespace TwinKeeps.Engine;

/// <summary>Skinning quality: how many bones may move one vertex.</summary>
public enum SkinWeights
{
    /// <summary>One bone.</summary>
    OneBone = 1,
    /// <summary>Two bones.</summary>
    TwoBones = 2,
    /// <summary>Four bones.</summary>
    FourBones = 4,
}

/// <summary>Anisotropic texture filtering.</summary>
public enum AnisotropicFiltering
{
    /// <summary>Off.</summary>
    Disable,
    /// <summary>As each texture asks.</summary>
    Enable,
    /// <summary>On for every texture.</summary>
    ForceEnable,
}

/// <summary>How shadow cascades fit the view.</summary>
public enum ShadowProjection
{
    /// <summary>Tight around what the camera sees.</summary>
    CloseFit,
    /// <summary>Stable while the camera turns.</summary>
    StableFit,
}

/// <summary>
/// The engine's graphics quality settings. Every value is kept as set; the renderer applies what it can:
/// vertical sync and the ambient light at once, the multisample count at the next start of the window,
/// the shadow distance to the blob shadows. The others are kept for the options screens.
/// </summary>
public sealed class QualitySettings
{
    /// <summary>Names of the quality levels, lowest first.</summary>
    public static readonly string[] Names = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };

    private int qualityLevel = 3;

    /// <summary>Raised after any value changes (the renderer listens).</summary>
    public event Action? Changed;

    /// <summary>The quality level index into <see cref="Names"/> (clamped).</summary>
    public int QualityLevel
    {
        get => qualityLevel;
        set { qualityLevel = Math.Clamp(value, 0, Names.Length - 1); Changed?.Invoke(); }
    }

    /// <summary>Multisample count: 0, 2, 4 or 8 (takes effect at the next window start).</summary>
    public int AntiAliasing { get => antiAliasing; set { antiAliasing = value is 0 or 2 or 4 or 8 ? value : 0; Changed?.Invoke(); } }
    private int antiAliasing;

    /// <summary>Vertical sync count: 0 off, 1 every refresh, 2 every second refresh...</summary>
    public int VSyncCount { get => vSyncCount; set { vSyncCount = Math.Clamp(value, 0, 4); Changed?.Invoke(); } }
    private int vSyncCount = 1;

    /// <summary>Texture mipmap limit: 0 full resolution, each step halves it.</summary>
    public int TextureMipmapLimit { get => textureMipmapLimit; set { textureMipmapLimit = Math.Clamp(value, 0, 8); Changed?.Invoke(); } }
    private int textureMipmapLimit;

    /// <summary>Skinning quality.</summary>
    public SkinWeights SkinWeights { get => skinWeights; set { skinWeights = value; Changed?.Invoke(); } }
    private SkinWeights skinWeights = SkinWeights.TwoBones;

    /// <summary>Anisotropic filtering mode.</summary>
    public AnisotropicFiltering AnisotropicFiltering { get => anisotropic; set { anisotropic = value; Changed?.Invoke(); } }
    private AnisotropicFiltering anisotropic = AnisotropicFiltering.Enable;

    /// <summary>Distance in world units up to which shadows are drawn.</summary>
    public float ShadowDistance { get => shadowDistance; set { shadowDistance = MathF.Max(0, value); Changed?.Invoke(); } }
    private float shadowDistance = 50f;

    /// <summary>Number of shadow cascades: 0, 2 or 4.</summary>
    public int ShadowCascades { get => shadowCascades; set { shadowCascades = value is 0 or 2 or 4 ? value : 0; Changed?.Invoke(); } }
    private int shadowCascades = 2;

    /// <summary>How shadow cascades fit.</summary>
    public ShadowProjection ShadowProjection { get => shadowProjection; set { shadowProjection = value; Changed?.Invoke(); } }
    private ShadowProjection shadowProjection = ShadowProjection.StableFit;

    /// <summary>The ambient light colour of the scene.</summary>
    public Color AmbientLight { get => ambientLight; set { ambientLight = value; Changed?.Invoke(); } }
    private Color ambientLight = new(0.45f, 0.45f, 0.5f);

    /// <summary>The quality settings of an instance (made on first use).</summary>
    public static QualitySettings Of(GameInstance game) => game.GetOrAddService(_ => new QualitySettings());
}
