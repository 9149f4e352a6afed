using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Rendering;

/// <summary>Small models the rendering tests register: a standing figure with sword and shield, and the same at twice the size.</summary>
internal static class TestModels
{
    public const string Figure = "test figure";
    public const string Tall = "test figure, tall";
    /// <summary>A figure in plain steel whose side shows only on a surcoat a little smaller than its breastplate.</summary>
    public const string Armoured = "test figure, armoured";

    private static readonly Lazy<bool> registered = new(RegisterAll);

    // once per test run: registering anew replaces the definitions while other tests draw them in parallel,
    // and their next frame would measure and build the new ones (allocating in a frame they check)
    public static void Register() => _ = registered.Value;

    private static bool RegisterAll()
    {
        ModelRegistry.Register(Build(Figure, 1f));
        ModelRegistry.Register(Build(Tall, 2f));
        ModelRegistry.Register(new ModelBuilder()
            .Pivot(Joint.Body, 0, 0.9f, 0).Pivot(Joint.Head, 0, 0.6f, 0)
            .Pivot(Joint.ArmL, -0.33f, 0.52f, 0).Pivot(Joint.ArmR, 0.33f, 0.52f, 0)
            .Pivot(Joint.LegL, -0.13f, 0.9f, 0).Pivot(Joint.LegR, 0.13f, 0.9f, 0)
            .Add(Joint.LegL, ShapeKind.Box, 0, -0.45f, 0, 0.19f, 0.9f, 0.22f, PartColor.Metal)
            .Add(Joint.LegR, ShapeKind.Box, 0, -0.45f, 0, 0.19f, 0.9f, 0.22f, PartColor.Metal)
            .Add(Joint.Body, ShapeKind.Box, 0, 0.28f, 0, 0.52f, 0.62f, 0.3f, PartColor.Metal)
            .Add(Joint.Body, ShapeKind.Box, 0, 0.22f, 0.02f, 0.44f, 0.66f, 0.3f, PartColor.Tint)
            .Add(Joint.Head, ShapeKind.Box, 0, 0.17f, 0, 0.3f, 0.32f, 0.3f, PartColor.Metal)
            .Add(Joint.ArmL, ShapeKind.Box, 0, -0.27f, 0, 0.15f, 0.6f, 0.17f, PartColor.Metal)
            .Add(Joint.ArmR, ShapeKind.Box, 0, -0.27f, 0, 0.15f, 0.6f, 0.17f, PartColor.Metal)
            .Build(Armoured, PoseStyle.Melee, true, 1.9f, 0.85f, 0.47f));
        return true;
    }

    private static ModelDefinition Build(string id, float scale) => new ModelBuilder()
        .Pivot(Joint.Body, 0, 0.9f, 0).Pivot(Joint.Head, 0, 0.6f, 0)
        .Pivot(Joint.ArmL, -0.33f, 0.52f, 0).Pivot(Joint.ArmR, 0.33f, 0.52f, 0)
        .Pivot(Joint.LegL, -0.13f, 0.9f, 0).Pivot(Joint.LegR, 0.13f, 0.9f, 0)
        .Add(Joint.LegL, ShapeKind.Box, 0, -0.45f, 0, 0.19f, 0.9f, 0.22f, PartColor.Dark)
        .Add(Joint.LegR, ShapeKind.Box, 0, -0.45f, 0, 0.19f, 0.9f, 0.22f, PartColor.Dark)
        .Add(Joint.Body, ShapeKind.Box, 0, 0.28f, 0, 0.52f, 0.62f, 0.3f, PartColor.Tint)
        .Add(Joint.Head, ShapeKind.Box, 0, 0.17f, 0, 0.3f, 0.32f, 0.3f, PartColor.Skin)
        .Add(Joint.ArmL, ShapeKind.Box, 0, -0.27f, 0, 0.15f, 0.6f, 0.17f, PartColor.Tint)
        .Add(Joint.ArmR, ShapeKind.Box, 0, -0.27f, 0, 0.15f, 0.6f, 0.17f, PartColor.Tint)
        // a sword and a round shield
        .Add(Joint.ArmR, ShapeKind.Box, 0, -0.58f, 0.44f, 0.06f, 0.08f, 0.78f, PartColor.Metal)
        .Add(Joint.ArmL, ShapeKind.Prism8, -0.05f, -0.38f, 0.12f, 0.48f, 0.07f, 0.48f, PartColor.Accent, pitch: 90)
        .Build(id, PoseStyle.Melee, true, 1.8f, 0.8f, 0.45f, scale);
}
