using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// Builds the unit templates from the unit catalogue: a scene object per kind and side with its stats,
/// behaviour, navigation agent, collider, model, animation controller, health bar, selection ring,
/// walking dust and level badge. Templates never run; the field gets copies.
/// </summary>
public static class UnitTemplates
{
    /// <summary>Tag of player units.</summary>
    public const string PlayerTag = "Knight";
    /// <summary>Tag of enemy units.</summary>
    public const string EnemyTag = "Enemy";
    /// <summary>Tag of the player's castles.</summary>
    public const string PlayerCastleTag = "Player Castle";
    /// <summary>Tag of the enemy's castles.</summary>
    public const string EnemyCastleTag = "Enemy Castle";
    /// <summary>Tag of the ground colliders units may be placed on.</summary>
    public const string GroundTag = "Battle ground";
    /// <summary>Tag of the wave spawn positions.</summary>
    public const string SpawnPositionTag = "Enemy spawn position";

    /// <summary>The player templates, index = card id.</summary>
    public static SceneObject[] BuildPlayerCatalogue(GameInstance game, GameContent content)
    {
        var shared = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var list = new SceneObject[content.PlayerUnits.Count];
        for (var i = 0; i < list.Length; i++) list[i] = Build(game, content, content.PlayerUnits[i], true, 1, shared);
        return list;
    }

    /// <summary>The enemy templates at level 1, by kind key (every player kind and every enemy-only kind).</summary>
    public static Dictionary<string, SceneObject> BuildEnemyCatalogue(GameInstance game, GameContent content)
    {
        var shared = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var map = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var u in content.PlayerUnits.Concat(content.EnemyOnlyUnits)) map[u.Key] = Build(game, content, u, false, 1, shared);
        return map;
    }

    /// <summary>An enemy template of a kind at a level (a copy of the level-1 template with its level set).</summary>
    public static SceneObject EnemyAt(GameInstance game, GameContent content, string key, int level)
    {
        var shared = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        return Build(game, content, content.UnitsByKey[key], false, level, shared);
    }

    /// <summary>
    /// The walking figure of a unit kind on a template: its navigation agent, body collider, tinted model and
    /// animation controller, added in that order. Both the campaign's and the two-player units stand on it.
    /// </summary>
    public static AnimationController AddFigure(SceneObject root, UnitDefinition u, Color tint)
    {
        var agent = root.AddComponent<NavigationAgent>();
        agent.Speed = u.Speed;
        agent.Radius = u.Radius;
        agent.StoppingDistance = u.Stopping;

        var body = root.AddComponent<CapsuleCollider>();
        body.Radius = u.Radius;
        body.Height = 2f * u.Scale;
        body.Center = new Vector3(0, u.Scale, 0);

        var model = root.AddComponent<ModelRenderer>();
        model.Model = u.Model;
        model.Tint = tint;
        model.Accent = Color.Hex(u.Accent);
        model.Scale = u.Scale;

        return StandardUnitAnimation.AddTo(root, u.Ranged ? 1.2f : 1f);
    }

    /// <summary>
    /// The health bar over a unit's head: the holder "Health" (hidden until the unit is hurt) with the bar
    /// "Healthbar", a <see cref="WorldBar"/> full of <paramref name="maxLives"/> in <paramref name="fillColor"/>
    /// that the renderer draws facing the camera. Returns the bar's object.
    /// </summary>
    public static SceneObject AddHealthBar(GameInstance game, SceneObject root, UnitDefinition u, float maxLives, Color fillColor)
    {
        var health = game.CreateTemplate("Health", root.Transform);
        health.Transform.LocalPosition = new Vector3(0, 2.4f * u.Scale + 0.3f, 0);
        var bar = game.CreateTemplate("Healthbar", health.Transform);
        var worldBar = bar.AddComponent<WorldBar>();
        worldBar.Size = new Vector2(1.2f, 0.16f);
        worldBar.Reset(maxLives);
        worldBar.Fill = fillColor;
        worldBar.Holder = health;
        return bar;
    }

    /// <summary>The gold ring at a unit's feet that shows it is selected (object "selected object").</summary>
    public static SceneObject AddSelectionRing(GameInstance game, SceneObject root, UnitDefinition u)
    {
        var ring = game.CreateTemplate("selected object", root.Transform);
        ring.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        var ringModel = ring.AddComponent<ModelRenderer>();
        ringModel.Model = "ring";
        ringModel.Tint = Palette.Gold;
        ringModel.Scale = u.Radius * 2.4f;
        ringModel.CastsShadow = false;
        return ring;
    }

    /// <summary>Builds one unit template of a kind for a side at a level.</summary>
    public static SceneObject Build(GameInstance game, GameContent content, UnitDefinition u, bool player, int level,
        Dictionary<string, SceneObject> shared)
    {
        var root = game.CreateTemplate(u.Name);
        root.Tag = player ? PlayerTag : EnemyTag;

        var stats = root.AddComponent<Stats>();
        stats.Name = u.Name;
        stats.id = u.Id;
        stats.price = u.Price;
        stats.b_health = u.Health;
        stats.b_dmg = u.Damage;
        stats.b_range = u.Range;
        stats.b_movSpeed = u.Speed;
        stats.avatar = "portrait:" + u.Model;
        stats.level = level;
        stats.isPlayer = player && u.Id < content.PlayerUnits.Count && content.PlayerUnits[u.Id] == u;
        stats.ApplyLevel();

        var anim = AddFigure(root, u, Palette.Side(player));

        var ch = root.AddComponent<Character>();
        ch.minAttackDistance = u.Engage;
        ch.castleStoppingDistance = u.Stopping;
        ch.addGold = u.Gold;
        ch.attackTag = player ? EnemyTag : PlayerTag;
        ch.attackCastleTag = player ? EnemyCastleTag : PlayerCastleTag;
        ch.dieParticles = Shared(game, shared, "death", () => BuildDeathEffect(game));

        AddHealthBar(game, root, u, stats.health, Palette.Side(player));
        AddSelectionRing(game, root, u);

        // walking dust
        var dust = game.CreateTemplate("dust", root.Transform);
        var dustFx = dust.AddComponent<ParticleEffect>();
        dustFx.Kind = "dust";
        dustFx.Loop = true;
        dustFx.PlayOnStart = false;
        dustFx.Color = Palette.Path;

        // level badge, shown during setup
        var badge = game.CreateTemplate("Level badge", root.Transform);
        badge.Transform.LocalPosition = new Vector3(0, 2.4f * u.Scale + 0.8f, 0);
        // both level texts live on the badge itself: a field of thousands of units keeps fewer objects
        var t1 = badge.AddComponent<Text>();
        t1.FontSize = 0.35f;
        t1.SizeDelta = new Vector2(1.6f, 0.4f);
        var t2 = badge.AddComponent<Text>();
        t2.FontSize = 0.35f;
        t2.SizeDelta = new Vector2(1.6f, 0.4f);
        t2.AnchoredPosition = new Vector2(0, -0.4f);
        ch.levelObj = badge;
        ch.LevelText1 = t1;
        ch.LevelText2 = t2;

        if (u.Ranged)
        {
            var spawner = game.CreateTemplate("arrow spawner", root.Transform);
            spawner.Transform.LocalPosition = new Vector3(0, 1.5f * u.Scale, 0.6f * u.Scale);
            var a = root.AddComponent<archer>();
            a.arrow = Shared(game, shared, "arrow:" + u.Projectile, () => BuildArrow(game, u.Projectile));
            a.arrowSpawner = spawner.Transform;
            a.animator = anim;
        }

        if (u.Wizard is { } w)
        {
            ch.wizard = true;
            ch.skeletonAmount = w.Amount;
            ch.newSkeletonsWaitTime = w.Wait;
            var summoned = content.UnitsByKey[w.Summons];
            ch.skeleton = summoned == u ? null : Build(game, content, summoned, player, level, shared);
            var fx = game.CreateTemplate("spawn effect", root.Transform);
            var spawnFx = fx.AddComponent<ParticleEffect>();
            spawnFx.Kind = "spawn";
            spawnFx.Loop = true;
            spawnFx.PlayOnStart = false;
            spawnFx.Color = Palette.Experience;
            ch.spawnEffect = spawnFx;
        }
        return root;
    }

    private static SceneObject Shared(GameInstance game, Dictionary<string, SceneObject> shared, string key, Func<SceneObject> make)
    {
        if (!shared.TryGetValue(key, out var t)) shared[key] = t = make();
        return t;
    }

    /// <summary>The effect left where a unit dies.</summary>
    public static SceneObject BuildDeathEffect(GameInstance game)
    {
        var o = game.CreateTemplate("Death effect");
        var fx = o.AddComponent<ParticleEffect>();
        fx.Kind = "death";
        fx.Duration = 0.4f;
        fx.Color = Palette.DeathPuff;
        o.AddComponent<DeleteParticles>().lifetime = 2f;
        return o;
    }

    /// <summary>The arrow a ranged unit looses: a light rigid body with a trigger collider.</summary>
    public static SceneObject BuildArrow(GameInstance game, string model)
    {
        var o = game.CreateTemplate("Arrow");
        var m = o.AddComponent<ModelRenderer>();
        m.Model = model;
        m.Tint = Palette.ArrowShaft;
        m.CastsShadow = false;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 0.35f;
        var col = o.AddComponent<CapsuleCollider>();
        col.IsTrigger = true;
        col.Radius = 0.08f;
        col.Height = 0.8f;
        o.AddComponent<Arrow>();
        return o;
    }
}
