using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>An outline drawn around the element's image or text.</summary>
public sealed class Outline : Component
{
    /// <summary>Outline colour.</summary>
    public Color Color = Color.Hex("#F2C14E");
    /// <summary>Thickness in reference pixels.</summary>
    public Vector2 Offset = new(4, 4);
    /// <summary>Corner radius of the outline (0: follows the element's own radius).</summary>
    public float CornerRadius;
}
