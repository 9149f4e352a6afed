using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>The joints a kit figure is posed by. Each part of a model hangs on one joint.</summary>
public enum Joint
{
    /// <summary>The feet point on the ground; the whole figure turns and sinks about it.</summary>
    Root,
    /// <summary>Hips and torso (child of the root).</summary>
    Body,
    /// <summary>Neck and head (child of the body).</summary>
    Head,
    /// <summary>Left shoulder (child of the body); the shield hand.</summary>
    ArmL,
    /// <summary>Right shoulder (child of the body); the weapon hand.</summary>
    ArmR,
    /// <summary>Left hip, or a four-legged model's front left leg (child of the root).</summary>
    LegL,
    /// <summary>Right hip, or the front right leg (child of the root).</summary>
    LegR,
    /// <summary>Hind left leg of a four-legged model (child of the root).</summary>
    HindL,
    /// <summary>Hind right leg (child of the root).</summary>
    HindR,
    /// <summary>Left wing (child of the body).</summary>
    WingL,
    /// <summary>Right wing (child of the body).</summary>
    WingR,
    /// <summary>A machine's moving arm (child of the root).</summary>
    Extra,
}

/// <summary>Where a part takes its colour from.</summary>
public enum PartColor
{
    /// <summary>The renderer's tint (side colour).</summary>
    Tint,
    /// <summary>The tint, darker.</summary>
    TintDark,
    /// <summary>The renderer's accent colour.</summary>
    Accent,
    /// <summary>Skin.</summary>
    Skin,
    /// <summary>Steel.</summary>
    Metal,
    /// <summary>Wood and leather.</summary>
    Wood,
    /// <summary>Dark cloth, holes and iron.</summary>
    Dark,
    /// <summary>Bone and horn.</summary>
    Bone,
    /// <summary>Castle stone.</summary>
    Stone,
    /// <summary>Castle stone, darker (rubble, scorched walls).</summary>
    StoneDark,
    /// <summary>Foliage.</summary>
    Leaf,
    /// <summary>Field rock.</summary>
    Rock,
    /// <summary>Horse hide.</summary>
    Hide,
    /// <summary>Gold trim.</summary>
    Gold,
    /// <summary>A magic glow.</summary>
    Glow,
    /// <summary>The side emblem in the tint: an upright bar for the player's side, a diamond for the enemy's.</summary>
    Emblem,
}

/// <summary>How a model moves in its poses.</summary>
public enum PoseStyle
{
    /// <summary>Does not move (props).</summary>
    Still,
    /// <summary>Chops with the weapon arm (swords, axes, clubs, hammers).</summary>
    Melee,
    /// <summary>Thrusts a levelled spear or fork.</summary>
    Thrust,
    /// <summary>Draws and looses a bow.</summary>
    Archer,
    /// <summary>Aims and shoots a crossbow.</summary>
    Crossbow,
    /// <summary>Raises a staff and casts.</summary>
    Caster,
    /// <summary>A slow, heavy chop with both arms (giants, ogres).</summary>
    Brute,
    /// <summary>A rider on a galloping horse.</summary>
    Rider,
    /// <summary>A winged flyer (the dragon).</summary>
    Flyer,
    /// <summary>A throwing machine (the catapult).</summary>
    Siege,
}

/// <summary>How much of a model is drawn, by how large it is on screen.</summary>
public enum ModelDetail
{
    /// <summary>Every part in its full shape.</summary>
    Full,
    /// <summary>Small parts left out, round shapes with fewer sides.</summary>
    Reduced,
    /// <summary>A figure's few largest parts in plain shapes.</summary>
    Far,
    /// <summary>A figure a few pixels tall: body, head and legs as a few flat cards facing the eye that do not swing.</summary>
    Speck,
}

/// <summary>One solid of a model: a kit shape placed on a joint.</summary>
/// <param name="Joint">The joint it moves with.</param>
/// <param name="Shape">The solid.</param>
/// <param name="Local">Unit shape to joint space (size, turn and place).</param>
/// <param name="Color">Where its colour comes from.</param>
/// <param name="Detail">A small part (a guard, an emblem, a string) left out when the model is far away.</param>
public readonly record struct ModelPart(Joint Joint, ShapeKind Shape, Matrix4x4 Local, PartColor Color, bool Detail = false);

/// <summary>
/// Extra drawing for a model beyond its parts (waving flags): called with the batch, the model's world
/// matrix, its tint, whether it shows the enemy's side, and the time in seconds.
/// </summary>
public delegate void ModelDecoration(MeshBatch batch, in Matrix4x4 world, Color tint, bool enemy, float time);

/// <summary>A model of the kit: its parts, joint pivots, pose style and size.</summary>
public sealed class ModelDefinition
{
    /// <summary>The model id ("swordsman", "castle"...).</summary>
    public required string Id { get; init; }
    /// <summary>How it moves.</summary>
    public PoseStyle Style { get; init; }
    /// <summary>True for units (figures that pose), false for props.</summary>
    public bool IsFigure { get; init; }
    /// <summary>Height in world units at scale 1 (framing of portraits and cameras).</summary>
    public float Height { get; init; } = 1.8f;
    /// <summary>Width in world units at scale 1.</summary>
    public float Width { get; init; } = 0.8f;
    /// <summary>Radius of the blob shadow (0: none).</summary>
    public float ShadowRadius { get; init; } = 0.45f;
    /// <summary>Each joint's pivot relative to its parent joint, indexed by <see cref="Joint"/>.</summary>
    public required Vector3[] Pivots { get; init; }
    /// <summary>The solids.</summary>
    public required ModelPart[] Parts { get; init; }
    /// <summary>Drawing beyond the parts (none for most models).</summary>
    public ModelDecoration? Decoration { get; init; }

    private ModelPart[]? farParts;
    private ModelPart[]? speckParts;

    /// <summary>
    /// The few parts a figure is drawn with when it is small on screen: the largest part (by its
    /// outline, a part in the side's colour counting double) of each joint, three of the root's, in
    /// plain shapes. Props keep every part.
    /// </summary>
    public ModelPart[] FarParts => farParts ??= IsFigure ? ChooseFarParts(Parts) : Parts;

    /// <summary>
    /// The blocks a figure is drawn with when it is a speck on screen: the largest part (as in
    /// <see cref="FarParts"/>) of the root, body, head, wings and machine arm, and each pair of legs
    /// joined into one block that stands still; arms and what they hold are left out. Props keep every part.
    /// </summary>
    public ModelPart[] SpeckParts => speckParts ??= IsFigure ? ChooseSpeckParts() : Parts;

    private static float Outline(in Matrix4x4 m)
    {
        Span<float> sides = [new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()];
        sides.Sort();
        return sides[1] * sides[2];
    }

    // a part in the side's colour is worth keeping over a larger plain one: far away the side is what shows
    private static float Weight(in ModelPart p) => Outline(p.Local) * (p.Color is PartColor.Tint or PartColor.TintDark ? 2f : 1f);

    private static ModelPart Plain(in ModelPart p) => p with
    {
        Shape = p.Shape switch
        {
            ShapeKind.Prism6 or ShapeKind.Prism8 or ShapeKind.Ball => ShapeKind.Box,
            ShapeKind.Cone6 or ShapeKind.Cone8 => ShapeKind.Pyramid,
            _ => p.Shape,
        },
    };

    private static IEnumerable<(int index, ModelPart part)> Largest(ModelPart[] parts, Joint joint, int take) =>
        parts.Select((p, i) => (i, p)).Where(x => x.p.Joint == joint && x.p.Color != PartColor.Emblem)
            .OrderByDescending(x => Weight(x.p)).Take(take);

    private static ModelPart[] ChooseFarParts(ModelPart[] parts)
    {
        var kept = new List<(int index, ModelPart part)>();
        foreach (var joint in parts.Select(p => p.Joint).Distinct())
            kept.AddRange(Largest(parts, joint, joint == Joint.Root ? 3 : 1));
        return kept.OrderBy(x => x.index).Select(x => Plain(x.part)).ToArray();
    }

    private ModelPart[] ChooseSpeckParts()
    {
        var kept = new List<(int index, ModelPart part)>();
        foreach (var joint in new[] { Joint.Root, Joint.Body, Joint.Head, Joint.WingL, Joint.WingR, Joint.Extra })
            kept.AddRange(Largest(Parts, joint, 1));
        foreach (var (left, right) in new[] { (Joint.LegL, Joint.LegR), (Joint.HindL, Joint.HindR) })
        {
            var legs = Largest(Parts, left, 1).Concat(Largest(Parts, right, 1)).ToList();
            if (legs.Count == 0) continue;
            // both legs' boxes at rest, in the root's space, make one block
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (var (_, leg) in legs)
            {
                var toRoot = leg.Local * Matrix4x4.CreateTranslation(Pivots[(int)leg.Joint]);
                for (var c = 0; c < 8; c++)
                {
                    var corner = Vector3.Transform(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f), toRoot);
                    min = Vector3.Min(min, corner);
                    max = Vector3.Max(max, corner);
                }
            }
            var block = Matrix4x4.CreateScale(max - min) * Matrix4x4.CreateTranslation((min + max) * 0.5f);
            kept.Add((legs[0].index, new ModelPart(Joint.Root, ShapeKind.Box, block, legs[0].part.Color)));
        }
        return kept.OrderBy(x => x.index).Select(x => Plain(x.part)).ToArray();
    }

    /// <summary>The parent of each joint (the root has none).</summary>
    public static Joint ParentOf(Joint j) => j switch
    {
        Joint.Head or Joint.ArmL or Joint.ArmR or Joint.WingL or Joint.WingR => Joint.Body,
        _ => Joint.Root,
    };
}
