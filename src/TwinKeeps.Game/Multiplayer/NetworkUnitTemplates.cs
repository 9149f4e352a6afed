using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.Multiplayer;

/// <summary>
/// Builds the networked battle's templates from the unit catalogue: one networked unit per card
/// (agent, collider, model, animation, health bar, selection ring, <see cref="CharacterMultiplayer"/>
/// and for ranged units <see cref="ArcherMultiplayer"/> with its networked arrow), and the networked
/// effects (placement, explosion, death). Every template here is registered as spawnable.
/// </summary>
public static class NetworkUnitTemplates
{
    /// <summary>Cards of the networked battle: the starter cards every player owns.</summary>
    public const int Cards = 8;

    /// <summary>A networked effect that removes itself after <paramref name="lifetime"/> seconds.</summary>
    public static SceneObject Effect(GameInstance game, string name, string kind, float lifetime, Color color)
    {
        var t = game.CreateTemplate(name);
        t.AddComponent<Engine.Networking.NetworkedObject>();
        var fx = t.AddComponent<ParticleEffect>();
        fx.Kind = kind;
        fx.Duration = 0.5f;
        fx.Color = color;
        t.AddComponent<DeleteParticles>().lifetime = lifetime;
        return t;
    }

    /// <summary>The networked arrow: a light rigid body with a trigger collider.</summary>
    public static SceneObject Arrow(GameInstance game, string model)
    {
        var o = game.CreateTemplate("Net arrow " + model);
        o.AddComponent<Engine.Networking.NetworkedObject>();
        var m = o.AddComponent<ModelRenderer>();
        m.Model = model;
        m.Tint = Palette.ArrowShaft;
        m.CastsShadow = false;
        o.AddComponent<RigidBody>().Mass = 0.35f;
        var col = o.AddComponent<CapsuleCollider>();
        col.IsTrigger = true;
        col.Radius = 0.08f;
        col.Height = 0.8f;
        o.AddComponent<ArrowMultiplayer>();
        return o;
    }

    /// <summary>One networked unit template of a card.</summary>
    public static SceneObject Unit(GameInstance game, UnitDefinition u, SceneObject death, Dictionary<string, SceneObject> arrows)
    {
        var root = game.CreateTemplate("Net " + u.Key);
        root.AddComponent<Engine.Networking.NetworkedObject>();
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
        model.Tint = Palette.Player;
        model.Accent = Color.Hex(u.Accent);
        model.Scale = u.Scale;
        var anim = StandardUnitAnimation.AddTo(root, u.Ranged ? 1.2f : 1f);

        var ch = root.AddComponent<CharacterMultiplayer>();
        ch.lives = u.Health;
        ch.damage = u.Damage;
        ch.minAttackDistance = u.Engage;
        ch.castleStoppingDistance = u.Stopping;
        ch.unitType = u.Name;
        ch.dieParticles = death;

        var health = game.CreateTemplate("Health", root.Transform);
        health.Transform.LocalPosition = new Vector3(0, 2.4f * u.Scale + 0.3f, 0);
        var bar = game.CreateTemplate("Healthbar", health.Transform);
        var slider = bar.AddComponent<Slider>();
        slider.SizeDelta = new Vector2(1.2f, 0.16f);
        slider.MinValue = 0;
        slider.MaxValue = u.Health;
        slider.Interactable = false;
        var fill = bar.AddComponent<Image>();
        fill.Color = Color.White;
        fill.Fill = FillMethod.Horizontal;
        ch.healthBarFill = bar;

        var ring = game.CreateTemplate("selected object", root.Transform);
        ring.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        var ringModel = ring.AddComponent<ModelRenderer>();
        ringModel.Model = "ring";
        ringModel.Tint = Palette.Gold;
        ringModel.Scale = u.Radius * 2.4f;
        ringModel.CastsShadow = false;

        if (u.Ranged)
        {
            var spawner = game.CreateTemplate("arrow spawner", root.Transform);
            spawner.Transform.LocalPosition = new Vector3(0, 1.5f * u.Scale, 0.6f * u.Scale);
            var a = root.AddComponent<ArcherMultiplayer>();
            if (!arrows.TryGetValue(u.Projectile, out var arrow)) arrows[u.Projectile] = arrow = Arrow(game, u.Projectile);
            a.arrow = arrow;
            a.arrowSpawner = spawner.Transform;
            a.animator = anim;
        }
        return root;
    }
}
