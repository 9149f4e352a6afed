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
/// vertical sync (and the frame cap it implies) and the ambient light at once, the shadow distance to the
/// blob shadows; the multisample count takes effect at the next start of the window (a window's
/// multisampling is fixed when it opens). Texture resolution limit, skinning quality, anisotropic filtering,
/// cascades and projection are kept for the options screens. Choosing a quality level sets every detail to
/// that level's preset; the details can then be changed one by one.
/// </summary>
public sealed class QualitySettings
{
    /// <summary>Names of the quality levels, lowest first.</summary>
    public static readonly string[] Names = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };

    private int qualityLevel = 3;

    /// <summary>Raised after any value changes (the renderer listens).</summary>
    public event Action? Changed;

    /// <summary>The quality level index into <see cref="Names"/> (clamped); setting it applies the level's preset details.</summary>
    public int QualityLevel
    {
        get => qualityLevel;
        set
        {
            qualityLevel = Math.Clamp(value, 0, Names.Length - 1);
            var p = Presets[qualityLevel];
            antiAliasing = p.AntiAliasing;
            vSyncCount = p.VSyncCount;
            textureMipmapLimit = p.TextureMipmapLimit;
            skinWeights = p.SkinWeights;
            anisotropic = p.Anisotropic;
            shadowDistance = p.ShadowDistance;
            shadowCascades = p.ShadowCascades;
            shadowProjection = p.Projection;
            Changed?.Invoke();
        }
    }

    /// <summary>The name of the current quality level.</summary>
    public string QualityName => Names[qualityLevel];

    /// <summary>The details one quality level sets.</summary>
    /// <param name="AntiAliasing">Multisample count.</param>
    /// <param name="VSyncCount">Vertical sync count.</param>
    /// <param name="TextureMipmapLimit">Texture resolution limit.</param>
    /// <param name="SkinWeights">Skinning quality.</param>
    /// <param name="Anisotropic">Anisotropic filtering.</param>
    /// <param name="ShadowDistance">Shadow distance in world units.</param>
    /// <param name="ShadowCascades">Shadow cascades.</param>
    /// <param name="Projection">Shadow projection.</param>
    public readonly record struct Preset(int AntiAliasing, int VSyncCount, int TextureMipmapLimit, SkinWeights SkinWeights,
        AnisotropicFiltering Anisotropic, float ShadowDistance, int ShadowCascades, ShadowProjection Projection);

    /// <summary>The preset of each quality level, lowest first (the starting values are those of "High").</summary>
    public static readonly Preset[] Presets =
    {
        new(0, 0, 1, SkinWeights.OneBone, AnisotropicFiltering.Disable, 15, 0, ShadowProjection.StableFit),
        new(0, 0, 0, SkinWeights.OneBone, AnisotropicFiltering.Disable, 20, 0, ShadowProjection.StableFit),
        new(0, 1, 0, SkinWeights.TwoBones, AnisotropicFiltering.Enable, 35, 2, ShadowProjection.StableFit),
        new(0, 1, 0, SkinWeights.TwoBones, AnisotropicFiltering.Enable, 50, 2, ShadowProjection.StableFit),
        new(4, 1, 0, SkinWeights.FourBones, AnisotropicFiltering.Enable, 100, 4, ShadowProjection.StableFit),
        new(8, 1, 0, SkinWeights.FourBones, AnisotropicFiltering.ForceEnable, 150, 4, ShadowProjection.StableFit),
    };

    /// <summary>
    /// The frame cap the vertical sync count implies for a display refresh rate: 0 (no cap of its own) when
    /// sync is off, the refresh rate divided by the count otherwise.
    /// </summary>
    public static int FrameCapFor(int vSyncCount, int refreshRate) =>
        vSyncCount <= 0 || refreshRate <= 0 ? 0 : Math.Max(1, refreshRate / vSyncCount);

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
    public float ShadowDistance { get => shadowDistance; set { shadowDistance = float.IsFinite(value) ? MathF.Max(0, value) : 0; Changed?.Invoke(); } }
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
