using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// Builds a model of the kit from primitives: joint pivots and shapes placed on joints. Figures face +Z
/// with their feet on the origin; props stand on the origin. Small parts of a figure are marked as
/// detail, left out when it is drawn far away.
/// </summary>
public sealed class ModelBuilder
{
    private readonly List<ModelPart> parts = new();
    private readonly Vector3[] pivots = new Vector3[Enum.GetValues<Joint>().Length];
    private ModelDecoration? decoration;

    /// <summary>Drawing the model adds beyond its parts (flags that wave with the time).</summary>
    public ModelBuilder Decorate(ModelDecoration d)
    {
        decoration = d;
        return this;
    }

    /// <summary>Places a joint's pivot relative to its parent joint.</summary>
    public ModelBuilder Pivot(Joint j, float x, float y, float z)
    {
        pivots[(int)j] = new Vector3(x, y, z);
        return this;
    }

    /// <summary>Adds a kit shape on a joint: centre, size, colour role and turn (degrees).</summary>
    public ModelBuilder Add(Joint j, ShapeKind k, float cx, float cy, float cz, float sx, float sy, float sz, PartColor c,
        float pitch = 0, float yaw = 0, float roll = 0)
    {
        var m = Matrix4x4.CreateScale(sx, sy, sz);
        if (pitch != 0 || yaw != 0 || roll != 0)
            m *= Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(new Vector3(pitch, yaw, roll)));
        m *= Matrix4x4.CreateTranslation(cx, cy, cz);
        parts.Add(new ModelPart(j, k, m, c));
        return this;
    }

    /// <summary>The finished model; <paramref name="scale"/> scales every part, pivot and size.</summary>
    public ModelDefinition Build(string id, PoseStyle style, bool figure, float height, float width, float shadow, float scale = 1f)
    {
        var s = Matrix4x4.CreateScale(scale);
        return new ModelDefinition
        {
            Id = id,
            Style = style,
            IsFigure = figure,
            Height = height * scale,
            Width = width * scale,
            ShadowRadius = shadow * scale,
            Pivots = pivots.Select(p => p * scale).ToArray(),
            Parts = parts.Select(p => p with { Local = p.Local * s, Detail = figure && IsSmall(p.Local) }).ToArray(),
            Decoration = decoration,
        };
    }

    /// <summary>True for a part whose two larger sides are both short (hardly seen from afar).</summary>
    internal static bool IsSmall(in Matrix4x4 m)
    {
        Span<float> sides = [new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()];
        sides.Sort();
        return sides[1] < 0.09f && sides[2] < 0.35f || sides[2] < 0.13f;
    }
}
