using System.Collections.Concurrent;
using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>The box a model fills at scale 1 in its idle pose, in model space (feet on the origin).</summary>
/// <param name="Min">The lowest corner.</param>
/// <param name="Max">The highest corner.</param>
public readonly record struct ModelBounds(Vector3 Min, Vector3 Max)
{
    /// <summary>The middle of the box.</summary>
    public Vector3 Center => (Min + Max) * 0.5f;
    /// <summary>Width, height and depth.</summary>
    public Vector3 Size => Max - Min;
    /// <summary>Radius of the sphere around the box.</summary>
    public float Radius => Size.Length() * 0.5f;
}

/// <summary>
/// Every model a <see cref="ModelRenderer"/> may name, by id: the engine's primitives (box, ground,
/// terrain, ring, marker, area) and what the game registers at start. An unknown id draws as the box.
/// Models are read-only once registered, so one registry serves every game instance of the process.
/// </summary>
public static class ModelRegistry
{
    private static readonly ConcurrentDictionary<string, ModelDefinition> models = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, ModelBounds> bounds = new(StringComparer.Ordinal);
    private static readonly ModelDefinition box;

    static ModelRegistry()
    {
        foreach (var m in PrimitiveModels.All()) models[m.Id] = m;
        box = models["box"];
    }

    /// <summary>Adds a model, or replaces the one with the same id.</summary>
    public static void Register(ModelDefinition model)
    {
        models[model.Id] = model;
        bounds.TryRemove(model.Id, out _);
    }

    /// <summary>True when a model of that id is registered.</summary>
    public static bool Has(string id) => models.ContainsKey(id);

    /// <summary>The model of an id, or the plain box for an unknown id.</summary>
    public static ModelDefinition Get(string id) => models.TryGetValue(id, out var d) ? d : box;

    /// <summary>Every registered id, in no particular order.</summary>
    public static IReadOnlyCollection<string> Ids => models.Keys.ToArray();

    /// <summary>
    /// The box a model fills in its idle pose (over the whole idle loop, so a flyer's bob and a
    /// figure's sway stay inside); the box of an unknown id is the unit box's.
    /// </summary>
    public static ModelBounds BoundsOf(string id) => bounds.GetOrAdd(Get(id).Id, static (_, m) => Measure(m), Get(id));

    private static ModelBounds Measure(ModelDefinition model)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var joints = new Matrix4x4[Enum.GetValues<Joint>().Length];
        var steps = model.IsFigure ? 8 : 1;
        for (var s = 0; s < steps; s++)
        {
            var pose = ModelKit.PoseOf(model, "idle", s / (float)steps);
            ModelKit.JointMatrices(model, pose, Matrix4x4.Identity, joints);
            foreach (var part in model.Parts)
            {
                var m = part.Local * joints[(int)part.Joint];
                for (var c = 0; c < 8; c++)
                {
                    var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f);
                    var p = Vector3.Transform(corner, m);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
            }
        }
        if (float.IsInfinity(min.X))
        {
            // a model without parts (the grass field): its nominal size
            var half = model.Width * 0.5f;
            return new ModelBounds(new Vector3(-half, 0, -half), new Vector3(half, model.Height, half));
        }
        return new ModelBounds(min, max);
    }
}
