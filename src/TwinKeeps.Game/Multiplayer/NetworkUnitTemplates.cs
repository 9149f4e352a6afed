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

    /// <summary>Mass of the networked arrow, matched to the archer's push (<see cref="ArcherMultiplayer.PushFor"/>).</summary>
    public const float ArrowMass = 1.1f;

    /// <summary>The networked arrow: a rigid body with a trigger collider.</summary>
    public static SceneObject Arrow(GameInstance game, string model)
    {
        var o = game.CreateTemplate("Net arrow " + model);
        o.AddComponent<Engine.Networking.NetworkedObject>();
        var m = o.AddComponent<ModelRenderer>();
        m.Model = model;
        m.Tint = Palette.ArrowShaft;
        m.CastsShadow = false;
        // heavy enough that the archer's push drops the arrow by its target, not far beyond the field
        o.AddComponent<RigidBody>().Mass = ArrowMass;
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
        var anim = UnitTemplates.AddFigure(root, u, Palette.Player);

        var ch = root.AddComponent<CharacterMultiplayer>();
        ch.lives = u.Health;
        ch.damage = u.Damage;
        ch.minAttackDistance = u.Engage;
        ch.castleStoppingDistance = u.Stopping;
        ch.unitType = u.Name;
        ch.dieParticles = death;

        ch.healthBarFill = UnitTemplates.AddHealthBar(game, root, u, u.Health, Color.White);
        UnitTemplates.AddSelectionRing(game, root, u);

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
