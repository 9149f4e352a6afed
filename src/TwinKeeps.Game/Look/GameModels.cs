/*
 * Builds the unit figures and props out of primitive shapes and hands them to the engine's model
 * registry by id. Each model method fills a ModelBuilder with joint pivots and parts and closes it
 * with Build. Most of the walking figures start from Humanoid and take weapons, shields and
 * helmets from small extension helpers, which change the same builder and return it for chaining.
 * Nothing is built until Register first reads the lazy list. The castle's flags are not parts but
 * a callback drawn with the side, colour and time of the moment.
 */
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game;

/// <summary>
/// The models of Twin Keeps, built from the engine's primitives: the seventeen unit figures and the
/// castle, its ruin, trees, rocks, walls, arrows and the bomb. <see cref="Register"/> puts them in the
/// engine's model registry.
/// </summary>
public static class GameModels
{
    /// <summary>Every unit model id.</summary>
    public static readonly IReadOnlyList<string> UnitIds =
    [
        "swordsman", "archer", "spearman", "shieldbearer", "axeman", "crossbowman", "horseman", "militia",
        "wizard", "skeleton", "giant", "knight", "catapult", "berserker", "paladin", "dragon", "ogre",
    ];

    /// <summary>Every prop model id of the game.</summary>
    public static readonly IReadOnlyList<string> PropIds = ["castle", "ruin", "tree", "rock", "wall", "arrow", "bomb"];

    /// <summary>
    /// The list is built on the first read of Value, and a second thread reading it meanwhile waits
    /// for that same list. It is kept by hand beside UnitIds and PropIds: Has answers from those id
    /// lists without looking here, so a new model needs its method in this list and its id in one
    /// of them, spelled as in its Build call.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<ModelDefinition>> all = new(() =>
    [
        Swordsman(), Archer(), Spearman(), Shieldbearer(), Axeman(), Crossbowman(), Horseman(), Militia(), Wizard(), Skeleton(),
        Giant(), Knight(), Catapult(), Berserker(), Paladin(), Dragon(), Ogre(),
        Castle(), Ruin(), Tree(), Rock(), Wall(), Arrow(), Bomb(),
    ]);

    /// <summary>True when the game has a model of that id (its own or one of the engine's primitives).</summary>
    public static bool Has(string id) => UnitIds.Contains(id) || PropIds.Contains(id) || ModelRegistry.Has(id);

    /// <summary>Puts every model of the game in the engine's registry. Safe to call more than once.</summary>
    public static void Register()
    {
        // The first call builds the definitions; later calls pass the same instances to the
        // registry again. This loop takes no lock of its own: GameLook.Install holds one around
        // it, which is what keeps a second game instance from meeting a registry filled halfway.
        foreach (var m in all.Value) ModelRegistry.Register(m);
    }

    // ---- figures ----

    /// <summary>Joints and the plain body of a standing figure 1.8 tall; <paramref name="bulk"/> widens it.</summary>
    private static ModelBuilder Humanoid(PartColor torso = PartColor.Tint, PartColor arms = PartColor.Tint,
        PartColor legs = PartColor.Dark, PartColor head = PartColor.Skin, float bulk = 1f, bool withLegs = true)
    {
        // Head and arm pivots are measured from the body pivot, leg pivots from the ground. The
        // head's top thus comes to 0.9 + 0.6 + 0.17 + 0.16 = 1.83, the 1.8 of the summary. Bulk
        // moves the shoulders and hips outward by the same factor that widens the boxes below, so
        // the arms keep touching the torso; heights do not change with it.
        var b = new ModelBuilder()
            .Pivot(Joint.Body, 0, 0.9f, 0)
            .Pivot(Joint.Head, 0, 0.6f, 0)
            .Pivot(Joint.ArmL, -0.33f * bulk, 0.52f, 0)
            .Pivot(Joint.ArmR, 0.33f * bulk, 0.52f, 0)
            .Pivot(Joint.LegL, -0.13f * bulk, 0.9f, 0)
            .Pivot(Joint.LegR, 0.13f * bulk, 0.9f, 0)
            .Pivot(Joint.WingL, -0.15f, 0.45f, -0.2f)
            .Pivot(Joint.WingR, 0.15f, 0.45f, -0.2f);
        // A figure without legs still has its leg pivots, they just carry no part. The wizard uses
        // this and puts a robe on the root instead.
        if (withLegs)
        {
            // Shapes are placed by their centre. A leg 0.9 long centred 0.45 below the hip pivot
            // therefore runs from the hip at 0.9 down to the ground at 0, and swings about its
            // upper end.
            b.Add(Joint.LegL, ShapeKind.Box, 0, -0.45f, 0, 0.19f * bulk, 0.9f, 0.22f * bulk, legs);
            b.Add(Joint.LegR, ShapeKind.Box, 0, -0.45f, 0, 0.19f * bulk, 0.9f, 0.22f * bulk, legs);
        }
        // The torso spans -0.03 to 0.59 around the body pivot, so it dips 0.03 into the leg tops
        // and leaves no slit at the hips.
        b.Add(Joint.Body, ShapeKind.Box, 0, 0.28f, 0, 0.52f * bulk, 0.62f, 0.3f * bulk, torso);
        // The head takes no bulk, so helmets, hats and faces with fixed sizes fit broad and slim
        // figures alike.
        b.Add(Joint.Head, ShapeKind.Box, 0, 0.17f, 0, 0.3f, 0.32f, 0.3f, head);
        // A head in another colour counts as covered and gets no eyes; the knight's metal head has
        // its own dark slit instead. The face is at z = 0.15, half the head's depth, and the front
        // of a model is +Z. The eyes, centred at 0.151 and 0.01 thick, reach 0.156 and so stand
        // just clear of the skin.
        if (head == PartColor.Skin)
        {
            // eyes
            b.Add(Joint.Head, ShapeKind.Box, -0.07f, 0.2f, 0.151f, 0.05f, 0.06f, 0.01f, PartColor.Dark);
            b.Add(Joint.Head, ShapeKind.Box, 0.07f, 0.2f, 0.151f, 0.05f, 0.06f, 0.01f, PartColor.Dark);
        }
        // The arm hangs from 0.03 above the shoulder pivot to 0.57 below it. The hand is thus near
        // y = -0.57, which is why the weapon helpers put their grips at about -0.58.
        b.Add(Joint.ArmL, ShapeKind.Box, 0, -0.27f, 0, 0.15f * bulk, 0.6f, 0.17f * bulk, arms);
        b.Add(Joint.ArmR, ShapeKind.Box, 0, -0.27f, 0, 0.15f * bulk, 0.6f, 0.17f * bulk, arms);
        return b;
    }

    /// <summary>
    /// With the arm hanging, the blade points forward from z = 0.05 to 0.83, so an arm raised to
    /// the front turns it upright. The x offset is 0, which lets the same numbers serve either arm.
    /// </summary>
    private static ModelBuilder Sword(this ModelBuilder b, Joint arm = Joint.ArmR, PartColor guard = PartColor.Accent) => b
        .Add(arm, ShapeKind.Box, 0, -0.58f, 0.44f, 0.06f, 0.08f, 0.78f, PartColor.Metal)
        .Add(arm, ShapeKind.Box, 0, -0.58f, 0.07f, 0.26f, 0.06f, 0.06f, guard);

    /// <summary>
    /// The haft runs from z = -0.075 to 0.675, with the head near its front end. As with the sword,
    /// x is 0, so the berserker can call this once for each arm.
    /// </summary>
    private static ModelBuilder Axe(this ModelBuilder b, Joint arm = Joint.ArmR) => b
        .Add(arm, ShapeKind.Box, 0, -0.58f, 0.3f, 0.05f, 0.05f, 0.75f, PartColor.Wood)
        .Add(arm, ShapeKind.Wedge, 0, -0.48f, 0.6f, 0.05f, 0.34f, 0.22f, PartColor.Metal, pitch: 180);

    /// <summary>A round shield on the left arm with the side emblem.</summary>
    private static ModelBuilder RoundShield(this ModelBuilder b, PartColor face = PartColor.Accent, float size = 0.48f) => b
        .Add(Joint.ArmL, ShapeKind.Prism8, -0.05f, -0.38f, 0.12f, size, 0.07f, size, face, pitch: 90)
        .Add(Joint.ArmL, ShapeKind.Box, -0.05f, -0.38f, 0.16f, size * 0.3f, size * 0.3f, 0.04f, PartColor.Emblem);

    /// <summary>
    /// The cap covers 0.28 to 0.40 above the head pivot. It starts over the eyes, which end at
    /// 0.23, and is 0.02 wider than the head on each side, so the two surfaces never coincide.
    /// </summary>
    private static ModelBuilder Helmet(this ModelBuilder b, PartColor c = PartColor.Metal) => b
        .Add(Joint.Head, ShapeKind.Box, 0, 0.34f, 0, 0.34f, 0.12f, 0.34f, c);

    private static ModelDefinition Swordsman() => Humanoid()
        .Helmet().Sword().RoundShield()
        .Build("swordsman", PoseStyle.Melee, true, 1.9f, 0.8f, 0.45f);

    /// <summary>
    /// The bow stave lies along the arm's Z axis, not upright: a quarter turn of the arm to the
    /// front brings it vertical. The tilted box at z = -0.22 is behind the torso, whose back is at
    /// -0.15.
    /// </summary>
    private static ModelDefinition Archer() => Humanoid(arms: PartColor.Accent)
        .Add(Joint.Head, ShapeKind.Pyramid, 0, 0.36f, -0.02f, 0.34f, 0.26f, 0.36f, PartColor.Tint)
        .Add(Joint.ArmL, ShapeKind.Box, 0, -0.6f, 0.04f, 0.05f, 0.06f, 1.15f, PartColor.Wood)
        .Add(Joint.ArmL, ShapeKind.Box, 0, -0.6f, -0.1f, 0.02f, 0.02f, 1.0f, PartColor.Bone)
        .Add(Joint.Body, ShapeKind.Box, 0.12f, 0.32f, -0.22f, 0.14f, 0.46f, 0.14f, PartColor.Wood, roll: -15)
        .Build("archer", PoseStyle.Archer, true, 1.9f, 0.8f, 0.45f);

    /// <summary>
    /// The shaft runs from z = -0.6 to 1.3. The tip is a pyramid, whose point is up by default; the
    /// pitch of 90 lays it forward, covering 1.26 to 1.5, so it overlaps the shaft by 0.04 and
    /// shows no gap.
    /// </summary>
    private static ModelDefinition Spearman() => Humanoid()
        .Add(Joint.Head, ShapeKind.Cone6, 0, 0.42f, 0, 0.38f, 0.28f, 0.38f, PartColor.Metal)
        .Add(Joint.ArmR, ShapeKind.Box, 0, -0.58f, 0.35f, 0.05f, 0.05f, 1.9f, PartColor.Wood)
        .Add(Joint.ArmR, ShapeKind.Pyramid, 0, -0.58f, 1.38f, 0.09f, 0.24f, 0.09f, PartColor.Metal, pitch: 90)
        .RoundShield(PartColor.Accent, 0.42f)
        .Build("spearman", PoseStyle.Thrust, true, 1.9f, 0.8f, 0.45f);

    /// <summary>
    /// The blade is given here instead of through Sword because it is shorter: it starts at the
    /// same z = 0.05 but ends at 0.55. The emblem reaches z = 0.265, in front of the shield's face
    /// at 0.24; move the shield and the emblem has to move with it.
    /// </summary>
    private static ModelDefinition Shieldbearer() => Humanoid(bulk: 1.1f)
        .Helmet()
        .Add(Joint.ArmR, ShapeKind.Box, 0, -0.58f, 0.3f, 0.06f, 0.08f, 0.5f, PartColor.Metal)
        .Add(Joint.ArmL, ShapeKind.Box, 0.02f, -0.36f, 0.2f, 0.6f, 0.95f, 0.08f, PartColor.Accent)
        .Add(Joint.ArmL, ShapeKind.Box, 0.02f, -0.36f, 0.25f, 0.24f, 0.24f, 0.03f, PartColor.Emblem)
        .Build("shieldbearer", PoseStyle.Melee, true, 1.9f, 0.9f, 0.5f);

    /// <summary>
    /// The lower box on the head reaches z = 0.17, past the face at 0.15, and its top at 0.06 stays
    /// below the eyes.
    /// </summary>
    private static ModelDefinition Axeman() => Humanoid(arms: PartColor.Skin, bulk: 1.1f)
        .Add(Joint.Head, ShapeKind.Box, 0, -0.02f, 0.1f, 0.26f, 0.16f, 0.14f, PartColor.Wood)
        .Add(Joint.Head, ShapeKind.Box, 0, 0.34f, 0, 0.32f, 0.1f, 0.32f, PartColor.Accent)
        .Axe()
        .Build("axeman", PoseStyle.Melee, true, 1.85f, 0.85f, 0.47f);

    /// <summary>
    /// The long box runs fore and aft from the hand and the 0.66 wide one crosses it near its front
    /// end at z = 0.5.
    /// </summary>
    private static ModelDefinition Crossbowman() => Humanoid()
        .Add(Joint.Head, ShapeKind.Prism8, 0, 0.34f, 0, 0.4f, 0.1f, 0.4f, PartColor.Metal)
        .Add(Joint.ArmR, ShapeKind.Box, 0, -0.6f, 0.25f, 0.07f, 0.08f, 0.6f, PartColor.Wood)
        .Add(Joint.ArmR, ShapeKind.Box, 0, -0.6f, 0.5f, 0.66f, 0.05f, 0.06f, PartColor.Wood)
        .Add(Joint.Body, ShapeKind.Box, -0.12f, 0.32f, -0.22f, 0.12f, 0.4f, 0.12f, PartColor.Accent)
        .Build("crossbowman", PoseStyle.Crossbow, true, 1.85f, 0.8f, 0.45f);

    /// <summary>
    /// The shaft ends at z = 1.15, exactly where the crossbar sits. The two prongs start at 1.14,
    /// inside the bar, so shaft, bar and prongs read as one tool.
    /// </summary>
    private static ModelDefinition Militia() => Humanoid(legs: PartColor.Wood)
        .Add(Joint.Head, ShapeKind.Prism6, 0, 0.34f, 0, 0.34f, 0.1f, 0.34f, PartColor.Accent)
        .Add(Joint.ArmR, ShapeKind.Box, 0, -0.58f, 0.4f, 0.05f, 0.05f, 1.5f, PartColor.Wood)
        .Add(Joint.ArmR, ShapeKind.Box, 0, -0.58f, 1.15f, 0.26f, 0.04f, 0.05f, PartColor.Metal)
        .Add(Joint.ArmR, ShapeKind.Box, 0.1f, -0.58f, 1.25f, 0.03f, 0.03f, 0.22f, PartColor.Metal)
        .Add(Joint.ArmR, ShapeKind.Box, -0.1f, -0.58f, 1.25f, 0.03f, 0.03f, 0.22f, PartColor.Metal)
        .Build("militia", PoseStyle.Thrust, true, 1.8f, 0.8f, 0.45f);

    /// <summary>
    /// The robe hangs on the root, so it stays still whatever the leg joints do. The staff runs
    /// from 1.35 below the shoulder pivot to 0.35 above it; with the shoulder at 0.9 + 0.52 = 1.42,
    /// its foot is 0.07 off the ground. The glowing ball, centred at 0.4, covers the staff's upper
    /// end.
    /// </summary>
    private static ModelDefinition Wizard() => Humanoid(torso: PartColor.Accent, arms: PartColor.Accent, withLegs: false)
        .Add(Joint.Root, ShapeKind.Cone8, 0, 0.55f, 0, 0.75f, 1.5f, 0.75f, PartColor.Accent)
        .Add(Joint.Root, ShapeKind.Prism8, 0, 0.3f, 0, 0.62f, 0.6f, 0.62f, PartColor.Tint)
        .Add(Joint.Head, ShapeKind.Prism8, 0, 0.33f, 0, 0.56f, 0.05f, 0.56f, PartColor.Tint)
        .Add(Joint.Head, ShapeKind.Cone6, 0, 0.62f, -0.04f, 0.36f, 0.58f, 0.36f, PartColor.Tint, pitch: -8)
        .Add(Joint.Head, ShapeKind.Box, 0, -0.06f, 0.12f, 0.22f, 0.26f, 0.1f, PartColor.Bone)
        .Add(Joint.ArmR, ShapeKind.Box, 0, -0.5f, 0.08f, 0.06f, 1.7f, 0.06f, PartColor.Wood)
        .Add(Joint.ArmR, ShapeKind.Ball, 0, 0.4f, 0.08f, 0.2f, 0.2f, 0.2f, PartColor.Glow)
        .Build("wizard", PoseStyle.Caster, true, 2.1f, 0.8f, 0.45f);

    /// <summary>
    /// Sets its own, narrower pivots, since Humanoid's boxes cannot be thinned to bones. The arms
    /// still end 0.58 below the shoulder, so Sword and RoundShield fit without other offsets.
    /// </summary>
    private static ModelDefinition Skeleton() => new ModelBuilder()
        .Pivot(Joint.Body, 0, 0.9f, 0).Pivot(Joint.Head, 0, 0.6f, 0)
        .Pivot(Joint.ArmL, -0.27f, 0.5f, 0).Pivot(Joint.ArmR, 0.27f, 0.5f, 0)
        .Pivot(Joint.LegL, -0.1f, 0.9f, 0).Pivot(Joint.LegR, 0.1f, 0.9f, 0)
        .Add(Joint.LegL, ShapeKind.Box, 0, -0.45f, 0, 0.08f, 0.9f, 0.08f, PartColor.Bone)
        .Add(Joint.LegR, ShapeKind.Box, 0, -0.45f, 0, 0.08f, 0.9f, 0.08f, PartColor.Bone)
        .Add(Joint.Body, ShapeKind.Box, 0, 0.02f, 0, 0.3f, 0.1f, 0.16f, PartColor.Bone)
        .Add(Joint.Body, ShapeKind.Box, 0, 0.2f, 0, 0.06f, 0.35f, 0.06f, PartColor.Bone)
        .Add(Joint.Body, ShapeKind.Box, 0, 0.38f, 0, 0.4f, 0.3f, 0.22f, PartColor.Bone)
        .Add(Joint.Body, ShapeKind.Box, 0.05f, 0.42f, 0.02f, 0.48f, 0.12f, 0.26f, PartColor.Tint, roll: -25)
        .Add(Joint.Head, ShapeKind.Ball, 0, 0.18f, 0, 0.32f, 0.32f, 0.32f, PartColor.Bone)
        .Add(Joint.Head, ShapeKind.Box, 0, 0.16f, 0.14f, 0.2f, 0.07f, 0.06f, PartColor.Dark)
        .Add(Joint.ArmL, ShapeKind.Box, 0, -0.28f, 0, 0.07f, 0.6f, 0.07f, PartColor.Bone)
        .Add(Joint.ArmR, ShapeKind.Box, 0, -0.28f, 0, 0.07f, 0.6f, 0.07f, PartColor.Bone)
        .Sword(Joint.ArmR, PartColor.Dark)
        .RoundShield(PartColor.TintDark, 0.4f)
        .Build("skeleton", PoseStyle.Melee, true, 1.8f, 0.7f, 0.4f);

    /// <summary>
    /// The parts keep to the measures of the 1.8 tall figure and the size comes from the scale
    /// given to Build, so new parts should be placed at the small size. The belt is sized for this
    /// bulk: the torso is 0.52 * 1.35 = 0.70 wide, the belt 0.74. A larger bulk would swallow it.
    /// </summary>
    private static ModelDefinition Giant() => Humanoid(torso: PartColor.Tint, arms: PartColor.Skin, legs: PartColor.Wood, bulk: 1.35f)
        .Add(Joint.Body, ShapeKind.Box, 0, 0.02f, 0, 0.74f, 0.14f, 0.44f, PartColor.Dark)
        .Add(Joint.Head, ShapeKind.Box, 0, 0.02f, 0.13f, 0.24f, 0.14f, 0.08f, PartColor.Accent)
        .Add(Joint.ArmR, ShapeKind.Prism6, 0, -0.6f, 0.45f, 0.12f, 0.95f, 0.12f, PartColor.Wood, pitch: 90)
        .Add(Joint.ArmR, ShapeKind.Prism6, 0, -0.6f, 0.85f, 0.26f, 0.42f, 0.26f, PartColor.Wood, pitch: 90)
        .Build("giant", PoseStyle.Brute, true, 1.9f, 1.0f, 0.55f, scale: 2.0f);

    /// <summary>
    /// The tabard box is nearly as deep as the torso but moved 0.02 forward, so it shows 0.02 in
    /// front and is hidden behind. It also hangs to -0.11, below the torso's edge at -0.03.
    /// </summary>
    private static ModelDefinition Knight() => Humanoid(torso: PartColor.Metal, arms: PartColor.Metal, legs: PartColor.Metal, head: PartColor.Metal)
        .Add(Joint.Body, ShapeKind.Box, 0, 0.22f, 0.02f, 0.44f, 0.66f, 0.3f, PartColor.Tint)
        .Add(Joint.Head, ShapeKind.Box, 0, 0.2f, 0.155f, 0.22f, 0.04f, 0.01f, PartColor.Dark)
        .Add(Joint.Head, ShapeKind.Box, 0, 0.42f, -0.03f, 0.06f, 0.14f, 0.3f, PartColor.Tint)
        .Sword()
        .Add(Joint.ArmL, ShapeKind.Wedge, -0.05f, -0.4f, 0.14f, 0.46f, 0.06f, 0.62f, PartColor.Accent, pitch: -90)
        .Add(Joint.ArmL, ShapeKind.Box, -0.05f, -0.36f, 0.18f, 0.16f, 0.16f, 0.03f, PartColor.Emblem)
        .Build("knight", PoseStyle.Melee, true, 1.95f, 0.85f, 0.47f);

    /// <summary>
    /// The horns lean outward because their rolls mirror each other: a positive roll tips the point
    /// toward -X, a negative one toward +X. The belt, 0.62 wide, just clears a torso of 0.52 * 1.15
    /// = 0.598.
    /// </summary>
    private static ModelDefinition Berserker() => Humanoid(torso: PartColor.Skin, arms: PartColor.Skin, legs: PartColor.Tint, bulk: 1.15f)
        .Add(Joint.Body, ShapeKind.Box, 0, 0.3f, 0.01f, 0.2f, 0.66f, 0.32f, PartColor.Accent, roll: 30)
        .Add(Joint.Body, ShapeKind.Box, 0, 0.02f, 0, 0.62f, 0.14f, 0.36f, PartColor.Wood)
        .Helmet()
        .Add(Joint.Head, ShapeKind.Cone6, -0.22f, 0.44f, 0, 0.08f, 0.3f, 0.08f, PartColor.Bone, roll: 30)
        .Add(Joint.Head, ShapeKind.Cone6, 0.22f, 0.44f, 0, 0.08f, 0.3f, 0.08f, PartColor.Bone, roll: -30)
        .Axe(Joint.ArmR).Axe(Joint.ArmL)
        .Build("berserker", PoseStyle.Melee, true, 1.95f, 0.9f, 0.47f);

    /// <summary>
    /// The front is layered by small steps in z: torso 0.15, tabard 0.17, gold cross 0.18. Moving
    /// one layer means moving those in front of it, or they sink out of sight.
    /// </summary>
    private static ModelDefinition Paladin() => Humanoid(torso: PartColor.Metal, arms: PartColor.Metal, legs: PartColor.Metal)
        .Add(Joint.Body, ShapeKind.Box, 0, 0.24f, 0.02f, 0.44f, 0.62f, 0.3f, PartColor.Tint)
        .Add(Joint.Body, ShapeKind.Box, 0, 0.3f, 0.175f, 0.06f, 0.36f, 0.01f, PartColor.Gold)
        .Add(Joint.Body, ShapeKind.Box, 0, 0.36f, 0.175f, 0.24f, 0.06f, 0.01f, PartColor.Gold)
        .Helmet(PartColor.Gold)
        .Add(Joint.ArmR, ShapeKind.Box, 0, -0.58f, 0.3f, 0.05f, 0.05f, 0.7f, PartColor.Wood)
        .Add(Joint.ArmR, ShapeKind.Box, 0, -0.58f, 0.66f, 0.3f, 0.2f, 0.2f, PartColor.Metal)
        .RoundShield(PartColor.Gold, 0.5f)
        .Build("paladin", PoseStyle.Melee, true, 1.95f, 0.85f, 0.47f);

    /// <summary>
    /// Belt and belly are sized for the bulk of 1.5, which makes the torso 0.78 wide: the belly is
    /// 0.8 and the belt 0.84. As with the giant, the final size comes from Build's scale.
    /// </summary>
    private static ModelDefinition Ogre() => Humanoid(torso: PartColor.Skin, arms: PartColor.Skin, legs: PartColor.Tint, head: PartColor.Skin, bulk: 1.5f)
        .Add(Joint.Body, ShapeKind.Ball, 0, 0.2f, 0.1f, 0.8f, 0.7f, 0.6f, PartColor.Skin)
        .Add(Joint.Body, ShapeKind.Box, 0, 0.02f, 0, 0.84f, 0.18f, 0.52f, PartColor.Tint)
        .Add(Joint.Head, ShapeKind.Box, 0, 0.06f, 0.15f, 0.2f, 0.08f, 0.06f, PartColor.Bone)
        .Add(Joint.Head, ShapeKind.Box, 0, 0.2f, 0.155f, 0.22f, 0.05f, 0.02f, PartColor.Dark)
        .Add(Joint.ArmR, ShapeKind.Prism6, 0, -0.6f, 0.4f, 0.14f, 0.9f, 0.14f, PartColor.Wood, pitch: 90)
        .Add(Joint.ArmR, ShapeKind.Box, 0, -0.6f, 0.78f, 0.3f, 0.3f, 0.36f, PartColor.Wood)
        .Build("ogre", PoseStyle.Brute, true, 1.85f, 1.1f, 0.55f, scale: 1.6f);

    private static ModelDefinition Horseman()
    {
        // The four leg joints carry the horse's legs; the rider's own legs are plain boxes on the
        // body joint and move with his torso. The body pivot at 1.3 is just under the horse's back
        // at 1.05 + 0.275 = 1.325, so he sits slightly into it. The lance shaft ends at z = 1.8
        // and its point begins at 1.75.
        var b = new ModelBuilder()
            .Pivot(Joint.Body, 0, 1.3f, -0.05f).Pivot(Joint.Head, 0, 0.6f, 0)
            .Pivot(Joint.ArmL, -0.32f, 0.52f, 0).Pivot(Joint.ArmR, 0.32f, 0.52f, 0)
            .Pivot(Joint.LegL, -0.2f, 0.85f, 0.55f).Pivot(Joint.LegR, 0.2f, 0.85f, 0.55f)
            .Pivot(Joint.HindL, -0.2f, 0.85f, -0.55f).Pivot(Joint.HindR, 0.2f, 0.85f, -0.55f)
            // the horse
            .Add(Joint.Root, ShapeKind.Box, 0, 1.05f, 0, 0.55f, 0.55f, 1.45f, PartColor.Hide)
            .Add(Joint.Root, ShapeKind.Box, 0, 1.05f, 0, 0.6f, 0.4f, 0.9f, PartColor.Tint)
            .Add(Joint.Root, ShapeKind.Box, 0, 1.45f, 0.78f, 0.26f, 0.6f, 0.3f, PartColor.Hide, pitch: 30)
            .Add(Joint.Root, ShapeKind.Box, 0, 1.72f, 1.02f, 0.26f, 0.26f, 0.5f, PartColor.Hide, pitch: 20)
            .Add(Joint.Root, ShapeKind.Box, 0, 1.15f, -0.8f, 0.1f, 0.45f, 0.12f, PartColor.Dark, pitch: -30)
            .Add(Joint.LegL, ShapeKind.Box, 0, -0.42f, 0, 0.14f, 0.85f, 0.16f, PartColor.Hide)
            .Add(Joint.LegR, ShapeKind.Box, 0, -0.42f, 0, 0.14f, 0.85f, 0.16f, PartColor.Hide)
            .Add(Joint.HindL, ShapeKind.Box, 0, -0.42f, 0, 0.14f, 0.85f, 0.16f, PartColor.Hide)
            .Add(Joint.HindR, ShapeKind.Box, 0, -0.42f, 0, 0.14f, 0.85f, 0.16f, PartColor.Hide)
            // the rider
            .Add(Joint.Body, ShapeKind.Box, 0, 0.28f, 0, 0.48f, 0.6f, 0.3f, PartColor.Tint)
            .Add(Joint.Body, ShapeKind.Box, -0.3f, -0.05f, 0.1f, 0.16f, 0.5f, 0.2f, PartColor.Dark)
            .Add(Joint.Body, ShapeKind.Box, 0.3f, -0.05f, 0.1f, 0.16f, 0.5f, 0.2f, PartColor.Dark)
            .Add(Joint.Head, ShapeKind.Box, 0, 0.17f, 0, 0.3f, 0.32f, 0.3f, PartColor.Skin)
            .Add(Joint.Head, ShapeKind.Box, 0, 0.34f, 0, 0.34f, 0.12f, 0.34f, PartColor.Metal)
            .Add(Joint.ArmL, ShapeKind.Box, 0, -0.27f, 0, 0.15f, 0.6f, 0.17f, PartColor.Tint)
            .Add(Joint.ArmR, ShapeKind.Box, 0, -0.27f, 0, 0.15f, 0.6f, 0.17f, PartColor.Tint)
            .Add(Joint.ArmR, ShapeKind.Prism6, 0, -0.58f, 0.7f, 0.07f, 2.2f, 0.07f, PartColor.Wood, pitch: 90)
            .Add(Joint.ArmR, ShapeKind.Cone6, 0, -0.58f, 1.9f, 0.1f, 0.3f, 0.1f, PartColor.Metal, pitch: 90)
            .Add(Joint.ArmR, ShapeKind.Box, 0.05f, -0.5f, 1.45f, 0.02f, 0.2f, 0.3f, PartColor.Accent);
        return b.Build("horseman", PoseStyle.Rider, true, 2.5f, 1.6f, 0.75f);
    }

    private static ModelDefinition Dragon()
    {
        // The body pivot is 2.4 up and the feet end at 2.0 - 0.5 = 1.5, so the figure hovers above
        // its own ground point. Each wing spar is centred half its length, 1.2, from the pivot,
        // which puts its inner end at the joint and makes the wing hinge at the shoulder. The
        // tail's pitch of -82 points the pyramid backward, rising slightly.
        var b = new ModelBuilder()
            .Pivot(Joint.Body, 0, 2.4f, 0).Pivot(Joint.Head, 0, 0.4f, 1.0f)
            .Pivot(Joint.WingL, -0.45f, 0.35f, 0.1f).Pivot(Joint.WingR, 0.45f, 0.35f, 0.1f)
            .Pivot(Joint.LegL, -0.35f, 2.0f, 0.6f).Pivot(Joint.LegR, 0.35f, 2.0f, 0.6f)
            .Pivot(Joint.HindL, -0.35f, 2.0f, -0.6f).Pivot(Joint.HindR, 0.35f, 2.0f, -0.6f)
            .Add(Joint.Body, ShapeKind.Box, 0, 0, 0, 1.0f, 0.9f, 2.2f, PartColor.Tint)
            .Add(Joint.Body, ShapeKind.Box, 0, -0.32f, 0.1f, 0.8f, 0.3f, 1.8f, PartColor.Accent)
            .Add(Joint.Body, ShapeKind.Box, 0, 0.1f, -1.45f, 0.55f, 0.5f, 0.9f, PartColor.Tint, pitch: 8)
            .Add(Joint.Body, ShapeKind.Pyramid, 0, 0.02f, -2.3f, 0.3f, 1.0f, 0.3f, PartColor.TintDark, pitch: -82)
            .Add(Joint.Body, ShapeKind.Pyramid, 0, 0.55f, -0.4f, 0.1f, 0.35f, 0.3f, PartColor.Bone)
            .Add(Joint.Body, ShapeKind.Pyramid, 0, 0.55f, 0.3f, 0.1f, 0.35f, 0.3f, PartColor.Bone)
            .Add(Joint.Head, ShapeKind.Box, 0, 0.1f, 0.2f, 0.42f, 0.42f, 0.8f, PartColor.Tint, pitch: -35)
            .Add(Joint.Head, ShapeKind.Box, 0, 0.5f, 0.85f, 0.55f, 0.42f, 0.75f, PartColor.Tint)
            .Add(Joint.Head, ShapeKind.Box, 0, 0.33f, 0.9f, 0.45f, 0.12f, 0.6f, PartColor.Accent)
            .Add(Joint.Head, ShapeKind.Cone6, -0.18f, 0.85f, 0.65f, 0.1f, 0.4f, 0.1f, PartColor.Bone, pitch: -40)
            .Add(Joint.Head, ShapeKind.Cone6, 0.18f, 0.85f, 0.65f, 0.1f, 0.4f, 0.1f, PartColor.Bone, pitch: -40)
            .Add(Joint.Head, ShapeKind.Box, 0, 0.6f, 1.23f, 0.4f, 0.06f, 0.02f, PartColor.Glow)
            .Add(Joint.WingL, ShapeKind.Box, -1.2f, 0, 0, 2.4f, 0.08f, 0.5f, PartColor.TintDark)
            .Add(Joint.WingL, ShapeKind.Wedge, -1.1f, 0, -0.75f, 2.0f, 0.05f, 1.0f, PartColor.Accent, roll: 180)
            .Add(Joint.WingR, ShapeKind.Box, 1.2f, 0, 0, 2.4f, 0.08f, 0.5f, PartColor.TintDark)
            .Add(Joint.WingR, ShapeKind.Wedge, 1.1f, 0, -0.75f, 2.0f, 0.05f, 1.0f, PartColor.Accent, roll: 180)
            .Add(Joint.LegL, ShapeKind.Box, 0, -0.25f, 0, 0.22f, 0.5f, 0.26f, PartColor.TintDark)
            .Add(Joint.LegR, ShapeKind.Box, 0, -0.25f, 0, 0.22f, 0.5f, 0.26f, PartColor.TintDark)
            .Add(Joint.HindL, ShapeKind.Box, 0, -0.25f, 0, 0.26f, 0.5f, 0.3f, PartColor.TintDark)
            .Add(Joint.HindR, ShapeKind.Box, 0, -0.25f, 0, 0.26f, 0.5f, 0.3f, PartColor.TintDark);
        return b.Build("dragon", PoseStyle.Flyer, true, 3.6f, 5.0f, 1.5f);
    }

    private static ModelDefinition Catapult()
    {
        // The one joint is the throwing arm's, and its pivot is the same point as the dark axle
        // box at (0, 1.05, -0.1); shift both together or the arm turns beside its axle. The arm
        // reaches back to z = -1.35 with cup and stone on the same joint, so they swing with it.
        // The wheels are upright prisms rolled by 90 to lie across X; 0.6 across and centred at
        // 0.3, they touch the ground.
        var b = new ModelBuilder()
            .Pivot(Joint.Extra, 0, 1.05f, -0.1f)
            .Add(Joint.Root, ShapeKind.Box, -0.5f, 0.5f, 0, 0.16f, 0.2f, 2.0f, PartColor.Wood)
            .Add(Joint.Root, ShapeKind.Box, 0.5f, 0.5f, 0, 0.16f, 0.2f, 2.0f, PartColor.Wood)
            .Add(Joint.Root, ShapeKind.Box, 0, 0.5f, 0.8f, 1.0f, 0.16f, 0.16f, PartColor.Wood)
            .Add(Joint.Root, ShapeKind.Box, 0, 0.5f, -0.8f, 1.0f, 0.16f, 0.16f, PartColor.Wood)
            .Add(Joint.Root, ShapeKind.Box, -0.45f, 0.8f, -0.1f, 0.12f, 0.7f, 0.12f, PartColor.Wood, pitch: 10)
            .Add(Joint.Root, ShapeKind.Box, 0.45f, 0.8f, -0.1f, 0.12f, 0.7f, 0.12f, PartColor.Wood, pitch: 10)
            .Add(Joint.Root, ShapeKind.Box, 0, 1.05f, -0.1f, 1.0f, 0.1f, 0.1f, PartColor.Dark)
            .Add(Joint.Root, ShapeKind.Box, 0, 1.1f, 0.75f, 0.9f, 0.12f, 0.12f, PartColor.Tint)
            .Add(Joint.Root, ShapeKind.Box, -0.58f, 0.55f, 0, 0.03f, 0.3f, 1.0f, PartColor.Tint)
            .Add(Joint.Root, ShapeKind.Box, 0.58f, 0.55f, 0, 0.03f, 0.3f, 1.0f, PartColor.Tint)
            .Add(Joint.Root, ShapeKind.Prism8, -0.62f, 0.3f, 0.65f, 0.6f, 0.1f, 0.6f, PartColor.Dark, roll: 90)
            .Add(Joint.Root, ShapeKind.Prism8, 0.62f, 0.3f, 0.65f, 0.6f, 0.1f, 0.6f, PartColor.Dark, roll: 90)
            .Add(Joint.Root, ShapeKind.Prism8, -0.62f, 0.3f, -0.65f, 0.6f, 0.1f, 0.6f, PartColor.Dark, roll: 90)
            .Add(Joint.Root, ShapeKind.Prism8, 0.62f, 0.3f, -0.65f, 0.6f, 0.1f, 0.6f, PartColor.Dark, roll: 90)
            .Add(Joint.Extra, ShapeKind.Box, 0, 0, -0.6f, 0.12f, 0.12f, 1.5f, PartColor.Wood)
            .Add(Joint.Extra, ShapeKind.Box, 0, 0.08f, -1.3f, 0.38f, 0.16f, 0.38f, PartColor.Wood)
            .Add(Joint.Extra, ShapeKind.Ball, 0, 0.22f, -1.3f, 0.26f, 0.26f, 0.26f, PartColor.Rock);
        return b.Build("catapult", PoseStyle.Siege, true, 1.6f, 1.6f, 0.95f);
    }

    // ---- props ----

    private static ModelBuilder Tower(this ModelBuilder b, float x, float z, float height, bool roof, float width = 1.9f)
    {
        // Parts are stacked by their centres: the shaft from 0 to height, the rim on it 0.4 high,
        // then the roof 2.0 high. For a height of 5.4 the rim ends at 5.8 and the roof's tip is at
        // 7.8. The flag poles rely on that figure.
        b.Add(Joint.Root, ShapeKind.Prism8, x, height / 2, z, width, height, width, PartColor.Stone);
        b.Add(Joint.Root, ShapeKind.Prism8, x, height + 0.2f, z, width * 1.15f, 0.4f, width * 1.15f, PartColor.StoneDark);
        if (roof) b.Add(Joint.Root, ShapeKind.Cone8, x, height + 1.4f, z, width * 1.2f, 2.0f, width * 1.2f, PartColor.Tint);
        return b;
    }

    private static ModelBuilder Battlements(this ModelBuilder b, float x0, float z0, float x1, float z1, float y, int count)
    {
        // Spreads the blocks evenly between two points; y is the blocks' centre height, not their
        // foot. A count of 0 adds nothing.
        for (var i = 0; i < count; i++)
        {
            // Each block sits in the middle of its equal share, so none lands on an end point.
            // With a count of 4, t is 0.125, 0.375, 0.625 and 0.875; the castle's run from -2.6 to
            // 2.6 gives -1.95, -0.65, 0.65 and 1.95.
            var t = (i + 0.5f) / count;
            b.Add(Joint.Root, ShapeKind.Box, x0 + (x1 - x0) * t, y, z0 + (z1 - z0) * t, 0.45f, 0.45f, 0.45f, PartColor.Stone);
        }
        return b;
    }

    private static ModelDefinition Castle()
    {
        var b = new ModelBuilder();
        // h is the wall height; c is the distance from the middle to each wall's centre line and
        // so also the corner towers' position. The flag poles repeat 3.6 as plain numbers and do
        // not follow a change of c.
        const float h = 3.8f, c = 3.6f;
        // curtain walls
        b.Add(Joint.Root, ShapeKind.Box, 0, h / 2, c, 2 * c, h, 0.8f, PartColor.Stone);
        b.Add(Joint.Root, ShapeKind.Box, 0, h / 2, -c, 2 * c, h, 0.8f, PartColor.Stone);
        b.Add(Joint.Root, ShapeKind.Box, c, h / 2, 0, 0.8f, h, 2 * c, PartColor.Stone);
        b.Add(Joint.Root, ShapeKind.Box, -c, h / 2, 0, 0.8f, h, 2 * c, PartColor.Stone);
        // The runs stop 1 short of the corners, at 2.6, because a tower of radius 0.95 begins at
        // 3.6 - 0.95 = 2.65. Centred at h + 0.2 and 0.45 high, the blocks sink 0.025 into the wall
        // top.
        b.Battlements(-c + 1, c, c - 1, c, h + 0.2f, 4).Battlements(-c + 1, -c, c - 1, -c, h + 0.2f, 4);
        b.Battlements(c, -c + 1, c, c - 1, h + 0.2f, 4).Battlements(-c, -c + 1, -c, c - 1, h + 0.2f, 4);
        // gate on the front wall
        b.Add(Joint.Root, ShapeKind.Box, 0, 1.1f, c + 0.42f, 1.6f, 2.2f, 0.1f, PartColor.Wood);
        // The wall's outer face is at c + 0.4. The lintel is thicker than the door, so it stands
        // out 0.02 further, and its lower edge at 2.2 meets the door's top.
        b.Add(Joint.Root, ShapeKind.Box, 0, 2.35f, c + 0.42f, 1.9f, 0.3f, 0.14f, PartColor.StoneDark);
        // keep
        b.Add(Joint.Root, ShapeKind.Box, 0, 3.2f, 0, 3.4f, 6.4f, 3.4f, PartColor.Stone);
        // The roof covers 6.4, the keep's top, to 8.4, which is where the middle flag pole starts.
        b.Add(Joint.Root, ShapeKind.Pyramid, 0, 7.4f, 0, 3.8f, 2.0f, 3.8f, PartColor.Tint);
        b.Add(Joint.Root, ShapeKind.Box, 0, 4.8f, 1.72f, 0.5f, 0.8f, 0.05f, PartColor.Dark);
        // corner towers
        b.Tower(c, c, 5.4f, true).Tower(-c, c, 5.4f, true).Tower(c, -c, 5.4f, true).Tower(-c, -c, 5.4f, true);
        // The flags need the side and the time when they are drawn, which fixed parts cannot
        // carry, so the builder gets a method to call instead of shapes.
        b.Decorate(CastleFlags);
        return b.Build("castle", PoseStyle.Still, false, 9.5f, 9.5f, 0f);
    }

    private static ModelDefinition Ruin()
    {
        var b = new ModelBuilder();
        // The same 3.6 as in the castle, so walls and tower stumps stand on the castle's ground
        // plan and the ruin can take its place without shifting.
        const float c = 3.6f;
        // broken curtain walls with gaps
        b.Add(Joint.Root, ShapeKind.Box, -1.8f, 0.9f, c, 3.4f, 1.8f, 0.8f, PartColor.Stone);
        // This piece starts at x = 1.7 while the one before ends at -0.1, which leaves a gap 1.8
        // wide in the front wall.
        b.Add(Joint.Root, ShapeKind.Box, 2.6f, 0.5f, c, 1.8f, 1.0f, 0.8f, PartColor.StoneDark);
        b.Add(Joint.Root, ShapeKind.Box, 0.6f, 0.6f, -c, 5.2f, 1.2f, 0.8f, PartColor.Stone);
        b.Add(Joint.Root, ShapeKind.Box, c, 1.2f, 0.8f, 0.8f, 2.4f, 4.4f, PartColor.Stone);
        b.Add(Joint.Root, ShapeKind.Box, -c, 0.4f, -1.2f, 0.8f, 0.8f, 3.6f, PartColor.StoneDark);
        // stumps of the towers, one still tall
        b.Tower(c, c, 1.6f, false).Tower(-c, c, 3.0f, false).Tower(c, -c, 0.9f, false).Tower(-c, -c, 2.2f, false);
        // collapsed keep and rubble
        b.Add(Joint.Root, ShapeKind.Box, 0, 1.0f, 0, 3.4f, 2.0f, 3.4f, PartColor.StoneDark);
        // The slab's centre is half its height above the keep stump's top at 2.0, so it lies on
        // the stump before being tilted.
        b.Add(Joint.Root, ShapeKind.Box, 0.4f, 2.3f, -0.3f, 2.4f, 0.6f, 2.2f, PartColor.Stone, pitch: 12, yaw: 20, roll: 8);
        b.Add(Joint.Root, ShapeKind.Pyramid, -0.8f, 2.3f, 1.0f, 2.2f, 1.1f, 1.4f, PartColor.TintDark, pitch: 25, yaw: -30, roll: 35);
        // Each row is x, y, z, size and yaw in degrees. Height, depth and pitch are derived below:
        // the first row, size 0.8 and yaw 20, becomes a block of 0.8 by 0.4 by 0.64 with a pitch
        // of 6.
        float[][] rubble =
        [
            [1.8f, 0.2f, 2.0f, 0.8f, 20], [-2.0f, 0.25f, 1.6f, 0.9f, 50], [2.4f, 0.2f, -1.9f, 0.7f, 75],
            [-1.2f, 0.15f, -2.3f, 0.6f, 10], [0.5f, 0.2f, 2.6f, 0.7f, 35], [-2.7f, 0.18f, -0.2f, 0.5f, 60],
            [1.2f, 0.14f, -0.2f + 4.6f, 0.55f, 15], [-0.4f, 0.16f, -4.5f, 0.6f, 80],
        ];
        foreach (var r in rubble)
            b.Add(Joint.Root, ShapeKind.Box, r[0], r[1], r[2], r[3], r[3] * 0.5f, r[3] * 0.8f, PartColor.StoneDark, pitch: r[4] * 0.3f, yaw: r[4]);
        return b.Build("ruin", PoseStyle.Still, false, 4f, 9.5f, 0f);
    }

    /// <summary>
    /// The cones overlap, each starting below the tip of the one under it: 1.05 to 2.95, 2.2 to 3.8
    /// and 3.25 to 4.45. The middle one is turned by 22 degrees, about half of an eight-sided
    /// cone's 45 degree step, so the edges do not line up.
    /// </summary>
    private static ModelDefinition Tree() => new ModelBuilder()
        .Add(Joint.Root, ShapeKind.Prism6, 0, 0.7f, 0, 0.36f, 1.4f, 0.36f, PartColor.Wood)
        .Add(Joint.Root, ShapeKind.Cone8, 0, 2.0f, 0, 2.2f, 1.9f, 2.2f, PartColor.Leaf)
        .Add(Joint.Root, ShapeKind.Cone8, 0, 3.0f, 0, 1.7f, 1.6f, 1.7f, PartColor.Leaf, yaw: 22)
        .Add(Joint.Root, ShapeKind.Cone8, 0, 3.85f, 0, 1.1f, 1.2f, 1.1f, PartColor.Leaf)
        .Build("tree", PoseStyle.Still, false, 4.5f, 2.2f, 0.9f);

    private static ModelDefinition Rock() => new ModelBuilder()
        .Add(Joint.Root, ShapeKind.Box, 0, 0.35f, 0, 1.1f, 0.8f, 0.9f, PartColor.Rock, pitch: 8, yaw: 20, roll: 12)
        .Add(Joint.Root, ShapeKind.Box, 0.55f, 0.22f, 0.3f, 0.6f, 0.5f, 0.6f, PartColor.Rock, pitch: -10, yaw: 45, roll: 20)
        .Add(Joint.Root, ShapeKind.Pyramid, -0.35f, 0.5f, -0.2f, 0.8f, 0.9f, 0.7f, PartColor.Rock, yaw: 15)
        .Build("rock", PoseStyle.Still, false, 1.0f, 1.6f, 0.7f);

    /// <summary>
    /// The run spans the wall's full 4.0 length, putting the four blocks at x = -1.5, -0.5, 0.5 and
    /// 1.5.
    /// </summary>
    private static ModelDefinition Wall() => new ModelBuilder()
        .Add(Joint.Root, ShapeKind.Box, 0, 1.0f, 0, 4.0f, 2.0f, 0.8f, PartColor.Stone)
        .Battlements(-2f, 0, 2f, 0, 2.2f, 4)
        .Build("wall", PoseStyle.Still, false, 2.4f, 4f, 0f);

    /// <summary>
    /// Centred on the origin instead of standing on the ground, and pointing along +Z, so turning
    /// the model turns the arrow about the middle of its shaft. The tip overlaps the shaft's end at
    /// 0.4 by 0.01, and two thin crossed plates make the feathers.
    /// </summary>
    private static ModelDefinition Arrow() => new ModelBuilder()
        .Add(Joint.Root, ShapeKind.Box, 0, 0, 0, 0.03f, 0.03f, 0.8f, PartColor.Wood)
        .Add(Joint.Root, ShapeKind.Pyramid, 0, 0, 0.46f, 0.08f, 0.14f, 0.08f, PartColor.Metal, pitch: 90)
        .Add(Joint.Root, ShapeKind.Box, 0, 0, -0.34f, 0.14f, 0.01f, 0.14f, PartColor.Tint)
        .Add(Joint.Root, ShapeKind.Box, 0, 0, -0.34f, 0.01f, 0.14f, 0.14f, PartColor.Tint)
        .Build("arrow", PoseStyle.Still, false, 0.15f, 0.9f, 0f);

    /// <summary>
    /// The ball rests on the ground, from 0 to 0.8. The fuse's roll of -20 leans it toward +X, and
    /// the glowing ball is moved to x = 0.1 to sit at its upper end; change the roll and that
    /// position must follow.
    /// </summary>
    private static ModelDefinition Bomb() => new ModelBuilder()
        .Add(Joint.Root, ShapeKind.Ball, 0, 0.4f, 0, 0.8f, 0.8f, 0.8f, PartColor.Dark)
        .Add(Joint.Root, ShapeKind.Prism6, 0, 0.84f, 0, 0.22f, 0.14f, 0.22f, PartColor.Metal)
        .Add(Joint.Root, ShapeKind.Box, 0.05f, 1.0f, 0, 0.04f, 0.22f, 0.04f, PartColor.Wood, roll: -20)
        .Add(Joint.Root, ShapeKind.Ball, 0.1f, 1.13f, 0, 0.1f, 0.1f, 0.1f, PartColor.Glow)
        .Build("bomb", PoseStyle.Still, false, 1.2f, 0.8f, 0.45f);

    /// <summary>
    /// The foot of each pole in castle coordinates: four at the corner towers, 0.4 below the roof
    /// tips at 7.8 so the poles come out of the cones, and one on the keep's tip at 8.4. Changes to
    /// the castle's heights or corners must be repeated here.
    /// </summary>
    private static readonly Vector3[] flagPoles =
    [
        new(3.6f, 7.4f, 3.6f), new(-3.6f, 7.4f, 3.6f), new(3.6f, 7.4f, -3.6f), new(-3.6f, 7.4f, -3.6f), new(0, 8.4f, 0),
    ];

    /// <summary>The castle's flags in the side's colour: a square banner for the player, a pointed pennant for the enemy.</summary>
    private static void CastleFlags(MeshBatch batch, in Matrix4x4 world, Color tint, bool enemy, float time)
    {
        for (var i = 0; i < flagPoles.Length; i++)
        {
            var top = flagPoles[i];
            // System.Numerics applies the leftmost matrix first: size, then place on the castle,
            // then the castle's own place in the world. The lift of 0.8 is half the pole's 1.6,
            // which puts its foot on the listed point.
            var pole = Matrix4x4.CreateScale(0.08f, 1.6f, 0.08f) * Matrix4x4.CreateTranslation(top + new Vector3(0, 0.8f, 0)) * world;
            batch.Solid(ShapeKind.Prism6, pole, ModelKit.Materials.Wood);
            // Swings each flag up to 12 degrees either way. The 1.3 radians added per index keep
            // the five out of step: at time 0 the first stands at 0 degrees and the second at
            // about 11.6.
            var wave = MathF.Sin(time * 3f + i * 1.3f) * 12f;
            var swing = Matrix4x4.CreateRotationY(wave * MathUtil.Deg2Rad);
            // At 1.25 up the pole, a flag 0.7 high covers 0.9 to 1.6, so its upper edge meets the
            // pole's top.
            var at = Matrix4x4.CreateTranslation(top + new Vector3(0, 1.25f, 0));
            // Both shapes are centred, so each is moved along X by half its length, 0.65 of 1.3 or
            // 0.55 of 1.1. That brings the inner edge to x = 0, the line the swing turns about;
            // without it the flag would spin around its own middle.
            Matrix4x4 flag = enemy
                // a pennant: a flattened pyramid turned so its point flies out along +X
                ? Matrix4x4.CreateScale(0.7f, 1.3f, 0.05f) * Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0.65f, 0, 0)
                // a banner: a square cloth
                : Matrix4x4.CreateScale(1.1f, 0.7f, 0.05f) * Matrix4x4.CreateTranslation(0.55f, 0, 0);
            // The order matters: shape the flag, swing it about the pole's line, lift it to its
            // pole, then apply the castle's placement. Swinging after the lift would carry the
            // corner flags around the castle's centre.
            batch.Solid(enemy ? ShapeKind.Pyramid : ShapeKind.Box, flag * swing * at * world, tint);
        }
    }
}
