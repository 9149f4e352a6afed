using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// The standard animation controller of a unit, and the one place its parameter and state names are
/// written down. States: "idle", "walk", "attack", "summon", "death". Parameters:
/// <list type="bullet">
/// <item>"Idle" (bool): set when the unit starts and when it stands after a victory; informational.</item>
/// <item>"Start" (trigger): the fight has begun.</item>
/// <item>"Attacking" (bool): the unit is attacking a unit or a castle.</item>
/// <item>"Spawning" (bool): a wizard is summoning.</item>
/// <item>"Die" (trigger): the unit died; death does not loop and has no way out.</item>
/// <item>"Walking" (bool): kept by the controller itself from the unit's navigation agent.</item>
/// </list>
/// </summary>
public static class StandardUnitAnimation
{
    /// <summary>Boolean set when the unit stands idle.</summary>
    public const string Idle = "Idle";
    /// <summary>Trigger set when the fight begins.</summary>
    public const string Start = "Start";
    /// <summary>Boolean set while the unit attacks.</summary>
    public const string Attacking = "Attacking";
    /// <summary>Boolean set while a wizard summons.</summary>
    public const string Spawning = "Spawning";
    /// <summary>Trigger set when the unit dies.</summary>
    public const string Die = "Die";
    /// <summary>Boolean kept true while the unit's agent moves.</summary>
    public const string Walking = "Walking";

    /// <summary>Parameter number of <see cref="Idle"/>.</summary>
    public static readonly int IdleId = AnimationController.ParameterId(Idle);
    /// <summary>Parameter number of <see cref="Start"/>.</summary>
    public static readonly int StartId = AnimationController.ParameterId(Start);
    /// <summary>Parameter number of <see cref="Attacking"/>.</summary>
    public static readonly int AttackingId = AnimationController.ParameterId(Attacking);
    /// <summary>Parameter number of <see cref="Spawning"/>.</summary>
    public static readonly int SpawningId = AnimationController.ParameterId(Spawning);
    /// <summary>Parameter number of <see cref="Die"/>.</summary>
    public static readonly int DieId = AnimationController.ParameterId(Die);
    /// <summary>Parameter number of <see cref="Walking"/>.</summary>
    public static readonly int WalkingId = AnimationController.ParameterId(Walking);

    /// <summary>Name of the idle state.</summary>
    public const string IdleState = "idle";
    /// <summary>Name of the walking state.</summary>
    public const string WalkState = "walk";
    /// <summary>Name of the attack cycle state.</summary>
    public const string AttackState = "attack";
    /// <summary>Name of the summoning state.</summary>
    public const string SummonState = "summon";
    /// <summary>Name of the death state.</summary>
    public const string DeathState = "death";

    /// <summary>Adds a standard unit controller to an object (a template or a live unit).</summary>
    public static AnimationController AddTo(SceneObject unit, float attackSeconds = 1f, float walkSeconds = 0.8f)
    {
        var c = unit.AddComponent<AnimationController>();
        Fill(c, attackSeconds, walkSeconds);
        return c;
    }

    /// <summary>Fills a controller with the standard unit states and transitions; the attack cycle lasts <paramref name="attackSeconds"/>.</summary>
    public static void Fill(AnimationController c, float attackSeconds = 1f, float walkSeconds = 0.8f)
    {
        c.MovementParameter = Walking;
        // the unit's behaviour comes after its controller and writes only its parameters: with worker threads the
        // controllers of a battle's units all advance together at the start of the step, on those threads
        c.EvaluatesAhead = true;
        c.States = new List<AnimationState>
        {
            new() { Name = IdleState, ClipLength = 1.6f },
            new() { Name = WalkState, ClipLength = walkSeconds },
            new() { Name = AttackState, ClipLength = attackSeconds },
            new() { Name = SummonState, ClipLength = 1f },
            new() { Name = DeathState, ClipLength = 1.2f, Loop = false },
        };
        c.Transitions = new List<AnimationTransition>
        {
            new() { From = "*", To = DeathState, Trigger = Die },
            new() { From = IdleState, To = SummonState, WhenTrue = { Spawning } },
            new() { From = WalkState, To = SummonState, WhenTrue = { Spawning } },
            new() { From = AttackState, To = SummonState, WhenTrue = { Spawning } },
            new() { From = SummonState, To = IdleState, WhenFalse = { Spawning } },
            new() { From = IdleState, To = AttackState, WhenTrue = { Attacking } },
            new() { From = WalkState, To = AttackState, WhenTrue = { Attacking } },
            new() { From = AttackState, To = WalkState, WhenFalse = { Attacking }, WhenTrue = { Walking } },
            new() { From = AttackState, To = IdleState, WhenFalse = { Attacking, Walking } },
            new() { From = IdleState, To = WalkState, WhenTrue = { Walking } },
            new() { From = WalkState, To = IdleState, WhenFalse = { Walking } },
            // the fight's start only clears its trigger: walking follows the agent
            new() { From = IdleState, To = IdleState, Trigger = Start },
        };
    }
}
