using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// The models the engine itself knows: a unit box, the grass field ("ground" or "terrain"), the
/// selection ring, the move marker and the flat area plate. A game registers its own beside them.
/// </summary>
internal static class PrimitiveModels
{
    /// <summary>Every primitive model.</summary>
    public static IEnumerable<ModelDefinition> All()
    {
        yield return BoxModel();
        yield return new ModelBuilder().Build("ground", PoseStyle.Still, false, 0, 1, 0);
        yield return new ModelBuilder().Build("terrain", PoseStyle.Still, false, 0, 1, 0);
        yield return Ring("ring", 0f);
        yield return Ring("marker", 1f);
        yield return Area();
    }

    /// <summary>A flat ring of diameter 1 lying on the ground; with <paramref name="arrow"/> a floating arrow points down at it.</summary>
    private static ModelDefinition Ring(string id, float arrow)
    {
        var b = new ModelBuilder();
        const int segments = 12;
        for (var i = 0; i < segments; i++)
        {
            var a = 360f * i / segments;
            var (s, c) = MathF.SinCos(a * MathUtil.Deg2Rad);
            b.Add(Joint.Root, ShapeKind.Box, c * 0.46f, 0.02f, s * 0.46f, 0.08f, 0.04f, 0.26f, PartColor.Tint, yaw: -a);
        }
        if (arrow > 0)
        {
            b.Add(Joint.Root, ShapeKind.Cone6, 0, 0.75f, 0, 0.36f, 0.5f, 0.36f, PartColor.Tint, pitch: 180);
            b.Add(Joint.Root, ShapeKind.Prism6, 0, 1.2f, 0, 0.14f, 0.45f, 0.14f, PartColor.Tint);
        }
        return b.Build(id, PoseStyle.Still, false, arrow > 0 ? 1.5f : 0.05f, 1f, 0f);
    }

    /// <summary>A flat plate one unit square with a rim.</summary>
    private static ModelDefinition Area() => new ModelBuilder()
        .Add(Joint.Root, ShapeKind.Box, 0, 0.02f, 0, 1f, 0.02f, 1f, PartColor.Tint)
        .Add(Joint.Root, ShapeKind.Box, 0, 0.04f, 0.49f, 1f, 0.03f, 0.02f, PartColor.Accent)
        .Add(Joint.Root, ShapeKind.Box, 0, 0.04f, -0.49f, 1f, 0.03f, 0.02f, PartColor.Accent)
        .Add(Joint.Root, ShapeKind.Box, 0.49f, 0.04f, 0, 0.02f, 0.03f, 1f, PartColor.Accent)
        .Add(Joint.Root, ShapeKind.Box, -0.49f, 0.04f, 0, 0.02f, 0.03f, 1f, PartColor.Accent)
        .Build("area", PoseStyle.Still, false, 0.05f, 1f, 0f);

    private static ModelDefinition BoxModel() => new ModelBuilder()
        .Add(Joint.Root, ShapeKind.Box, 0, 0, 0, 1, 1, 1, PartColor.Tint)
        .Build("box", PoseStyle.Still, false, 1f, 1f, 0f);
}
