namespace TwinKeeps.Engine;

/// <summary>
/// The colours of the model kit's materials (skin, steel, wood, stone, foliage, grass...). The kit draws
/// in a plain set until a game installs its own with <see cref="ModelKit.UseMaterials"/>.
/// </summary>
public sealed record ModelMaterials
{
    /// <summary>Skin.</summary>
    public Color Skin { get; init; } = Color.Hex("#E1B58C");
    /// <summary>Steel.</summary>
    public Color Metal { get; init; } = Color.Hex("#B9C0C8");
    /// <summary>Wood and leather.</summary>
    public Color Wood { get; init; } = Color.Hex("#8A5A33");
    /// <summary>Dark cloth.</summary>
    public Color Dark { get; init; } = Color.Hex("#3B3B46");
    /// <summary>Bone.</summary>
    public Color Bone { get; init; } = Color.Hex("#E8E2CC");
    /// <summary>Castle stone.</summary>
    public Color Stone { get; init; } = Color.Hex("#B3ADA2");
    /// <summary>Darker stone.</summary>
    public Color StoneDark { get; init; } = Color.Hex("#7E786E");
    /// <summary>Foliage.</summary>
    public Color Leaf { get; init; } = Color.Hex("#4E8A3E");
    /// <summary>Field rock.</summary>
    public Color Rock { get; init; } = Color.Hex("#8A8A84");
    /// <summary>Horse hide.</summary>
    public Color Hide { get; init; } = Color.Hex("#7A5230");
    /// <summary>Gold.</summary>
    public Color Gold { get; init; } = Color.Hex("#F2C14E");
    /// <summary>Magic glow.</summary>
    public Color Glow { get; init; } = Color.Hex("#9FE8FF");
    /// <summary>Grass, light.</summary>
    public Color GrassLight { get; init; } = Color.Hex("#6B9E4A");
    /// <summary>Grass, dark.</summary>
    public Color GrassDark { get; init; } = Color.Hex("#5A8A3D");
    /// <summary>Dirt road.</summary>
    public Color Path { get; init; } = Color.Hex("#B59A6A");
}
