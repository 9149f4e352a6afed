using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// The model kit: poses and draws the models of the <see cref="ModelRegistry"/> into a
/// <see cref="MeshBatch"/>. The engine's own ids are box (unit cube), ground or terrain (a grass field
/// one unit square: scale LocalScale X and Z to its size; a dirt road runs along Z unless Variant is
/// "plain"; Tint and Accent are the light and dark grass, a white Tint keeps the kit's), ring (a
/// selection ring of diameter 1 on the ground, in the tint), marker (a move target: a ring and a
/// floating arrow pointing down) and area (a flat plate one unit square with a rim in the accent);
/// a game registers its figures and props beside them.
/// A model whose tint has alpha below 1 is drawn see-through.
/// Figures face +Z with their feet on the object's origin. Their pose comes from the animation
/// controller on the same object or a parent: state "idle", "walk", "attack", "death" or "summon" and
/// the state's normalised time (its fraction is the position in a loop; death holds its last pose).
/// The side of a model is the enemy's when its tint is redder than blue (or Variant says "enemy"),
/// and the player's otherwise; emblems show the side by shape as well as colour.
/// </summary>
public static class ModelKit
{
    private static readonly int JointCount = Enum.GetValues<Joint>().Length;

    /// <summary>The pose states a figure knows.</summary>
    public static readonly IReadOnlyList<string> States = ["idle", "walk", "attack", "death", "summon"];

    /// <summary>
    /// The kit pose for an animation state name: the five states by name (any case), and common
    /// other names ("run", "move", "shoot", "cast", "die"...) mapped to the nearest; anything else is idle.
    /// </summary>
    public static string StateFor(string stateName)
    {
        switch (stateName)
        {
            case "idle" or "walk" or "attack" or "death" or "summon": return stateName;
        }
        bool Has(string part) => stateName.Contains(part, StringComparison.OrdinalIgnoreCase);
        if (Has("death") || Has("die") || Has("dead")) return "death";
        if (Has("attack") || Has("shoot") || Has("hit") || Has("strike")) return "attack";
        if (Has("summon") || Has("cast")) return "summon";
        if (Has("walk") || Has("run") || Has("move")) return "walk";
        return "idle";
    }

    /// <summary>True when the registry has a model of that id.</summary>
    public static bool Has(string id) => ModelRegistry.Has(id);

    /// <summary>The model of an id, or the plain box for an unknown id.</summary>
    public static ModelDefinition Get(string id) => ModelRegistry.Get(id);

    /// <summary>True when a tint and variant mark the enemy's side.</summary>
    public static bool IsEnemySide(Color tint, string variant = "")
    {
        if (variant.Contains("enemy", StringComparison.OrdinalIgnoreCase)) return true;
        if (variant.Contains("player", StringComparison.OrdinalIgnoreCase)) return false;
        return tint.R > tint.B + 0.1f;
    }

    /// <summary>The colour of a part role for a tint and accent.</summary>
    public static Color ColorOf(PartColor role, Color tint, Color accent) => ColorOf(role, tint, accent, Materials);

    private static Color ColorOf(PartColor role, Color tint, Color accent, ModelMaterials m) => role switch
    {
        PartColor.Tint or PartColor.Emblem => tint,
        PartColor.TintDark => tint.Shade(-0.35f),
        PartColor.Accent => accent,
        PartColor.Skin => m.Skin,
        PartColor.Metal => m.Metal,
        PartColor.Wood => m.Wood,
        PartColor.Dark => m.Dark,
        PartColor.Bone => m.Bone,
        PartColor.Stone => m.Stone,
        PartColor.StoneDark => m.StoneDark,
        PartColor.Leaf => new Color(m.Leaf.R * tint.R, m.Leaf.G * tint.G, m.Leaf.B * tint.B),
        PartColor.Rock => m.Rock,
        PartColor.Hide => m.Hide,
        PartColor.Gold => m.Gold,
        PartColor.Glow => m.Glow,
        _ => tint,
    };

    private static ModelMaterials materials = new();

    /// <summary>The colours of the kit's materials the models are drawn in now.</summary>
    public static ModelMaterials Materials => Volatile.Read(ref materials);

    /// <summary>Makes <paramref name="m"/> the materials every model is drawn in (a game installs its own at start).</summary>
    public static void UseMaterials(ModelMaterials m) => Volatile.Write(ref materials, m);

    /// <summary>A figure's pose: each joint's turn, and how the whole figure is lifted and tipped.</summary>
    public struct Pose
    {
        /// <summary>Local turn of each joint, indexed by <see cref="Joint"/>.</summary>
        public Quaternion[] Joints;
        /// <summary>Lift and shift of the root in model space.</summary>
        public Vector3 RootOffset;
        /// <summary>Tip of the whole figure about its feet.</summary>
        public Quaternion RootTurn;
    }

    [ThreadStatic] private static Quaternion[]? poseScratch;
    [ThreadStatic] private static Matrix4x4[]? jointScratch;

    /// <summary>
    /// Makes this thread's drawing scratch now. A build's slices run on whichever thread is free, so the
    /// thread that asks for a build may draw its first figure many frames in: it makes its scratch up
    /// front instead, and a steady frame allocates nothing on it.
    /// </summary>
    public static void PrepareScratch()
    {
        jointScratch ??= new Matrix4x4[JointCount];
        poseScratch ??= new Quaternion[JointCount];
        Terrain.PrepareScratch();
    }

    private static bool IsLimb(Joint j) => j is Joint.ArmL or Joint.ArmR or Joint.LegL or Joint.LegR or Joint.HindL or Joint.HindR;

    /// <summary>Computes the pose of a model in a state at a normalised time.</summary>
    public static Pose PoseOf(ModelDefinition model, string state, float normalizedTime, Quaternion[]? into = null)
    {
        var joints = into ?? new Quaternion[JointCount];
        for (var i = 0; i < joints.Length; i++) joints[i] = Quaternion.Identity;
        var pose = new Pose { Joints = joints, RootTurn = Quaternion.Identity };
        if (!model.IsFigure) return pose;
        FigurePoses.Apply(model.Style, state, normalizedTime, ref pose);
        return pose;
    }

    /// <summary>World matrices of every joint of a model in a pose, placed by <paramref name="world"/>.</summary>
    public static void JointMatrices(ModelDefinition model, in Pose pose, in Matrix4x4 world, Matrix4x4[] into)
    {
        var root = Matrix4x4.CreateFromQuaternion(pose.RootTurn) * Matrix4x4.CreateTranslation(pose.RootOffset) * world;
        for (var j = 0; j < JointCount; j++)
        {
            var joint = (Joint)j;
            var parent = joint == Joint.Root ? Matrix4x4.Identity : into[(int)ModelDefinition.ParentOf(joint)];
            var local = Matrix4x4.CreateFromQuaternion(pose.Joints[j]) * Matrix4x4.CreateTranslation(model.Pivots[j]);
            into[j] = joint == Joint.Root ? Matrix4x4.CreateFromQuaternion(pose.Joints[0]) * root : local * parent;
        }
    }

    /// <summary>The world position of a joint's pivot for a model in a state (tests and effects use it).</summary>
    public static Vector3 JointPosition(string id, Joint joint, string state, float normalizedTime, in Matrix4x4 world)
    {
        var model = Get(id);
        var pose = PoseOf(model, state, normalizedTime);
        var m = new Matrix4x4[JointCount];
        JointMatrices(model, pose, world, m);
        return m[(int)joint].Translation;
    }

    /// <summary>
    /// Draws a model into a batch. <paramref name="time"/> (seconds) waves flags. Far away
    /// (<see cref="ModelDetail.Reduced"/>) small parts are left out and round shapes get fewer sides;
    /// a small figure (<see cref="ModelDetail.Far"/>) is drawn with its <see cref="ModelDefinition.FarParts"/> only (its
    /// arms and legs as flat strips facing the eye; bows, shafts and shields stay solid), and
    /// a speck (<see cref="ModelDetail.Speck"/>) with its <see cref="ModelDefinition.SpeckParts"/>, each a flat card facing the eye.
    /// </summary>
    public static void Draw(MeshBatch batch, string id, in Matrix4x4 world, Color tint, Color accent,
        string state = "idle", float normalizedTime = 0f, string variant = "", float time = 0f, ModelDetail detail = ModelDetail.Full)
    {
        if (id is "ground" or "terrain")
        {
            Terrain.Draw(batch, world, tint, accent, !variant.Contains("plain", StringComparison.OrdinalIgnoreCase));
            return;
        }
        var model = Get(id);
        var enemy = IsEnemySide(tint, variant);
        var joints = jointScratch ??= new Matrix4x4[JointCount];
        if (model.IsFigure)
        {
            var pose = PoseOf(model, state, normalizedTime, poseScratch ??= new Quaternion[JointCount]);
            JointMatrices(model, pose, world, joints);
        }
        else
        {
            for (var j = 0; j < JointCount; j++) joints[j] = world;
        }
        var full = detail == ModelDetail.Full;
        var parts = detail switch { ModelDetail.Far => model.FarParts, ModelDetail.Speck => model.SpeckParts, _ => model.Parts };
        foreach (var part in parts)
        {
            if (part.Detail && !full) continue;
            var local = part.Local;
            if (part.Color == PartColor.Emblem)
                local = (enemy ? Matrix4x4.CreateRotationZ(MathF.PI / 4) : Matrix4x4.CreateScale(0.45f, 1.5f, 1f)) * local;
            var m = local * joints[(int)part.Joint];
            var shape = full ? part.Shape : part.Shape switch
            {
                ShapeKind.Prism8 => ShapeKind.Prism6,
                ShapeKind.Cone8 => ShapeKind.Cone6,
                _ => part.Shape,
            };
            // a speck is all cards; a small figure's limbs are strips (a few pixels wide, one face shows as much
            // as three), but not a bow or a shield: lit flat toward the eye they would stand out
            if (detail == ModelDetail.Speck) batch.Card(m, ColorOf(part.Color, tint, accent));
            else if (detail == ModelDetail.Far && IsLimb(part.Joint) && part.Color is not (PartColor.Wood or PartColor.Accent)) batch.CardAlong(m, ColorOf(part.Color, tint, accent));
            else batch.Solid(shape, m, ColorOf(part.Color, tint, accent));
        }
        model.Decoration?.Invoke(batch, world, tint, enemy, time);
    }
}
