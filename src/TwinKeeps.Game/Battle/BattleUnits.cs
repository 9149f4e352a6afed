using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// The fighting units of a battle in scene order, and what each of them sees at the start of a step's
/// frame steps, in arrays indexed by unit. With worker threads, the first unit to take its frame step
/// in a game step has every unit look around first, side by side: where it stands, the target it will
/// keep or take, where that target stands and how far, its reach and how far its castle goal is. A look
/// reads the battle as the step found it and writes only its own unit's slot, so the count of threads
/// changes nothing. Each unit then acts in its own frame step, in scene
/// order as always, on what it saw wherever that still holds: units stand still while the frame steps
/// run (their agents move them afterwards, all together), so places and distances hold, and a unit
/// checks what others may have changed before its turn (its target died, a new unit joined, its castle
/// fell) and looks again itself when they did. On one thread nothing is looked at ahead: each unit looks
/// in its own step, as it acts.
/// </summary>
internal sealed class BattleUnits
{
    private Character?[] units = new Character?[256];
    private UnitLook[] looks = new UnitLook[256];
    private int count;
    private int gone;
    private long lookedAt = -1;
    // the tags the units attack (two in a battle: one a side)
    private readonly List<string> attacked = new();
    // the castle tags the units attack, and for each, whether no castle with lives stands this step (a field
    // without castles on that side): a unit without a castle goal then finds none in its step either
    private readonly List<string> castleTags = new();
    private readonly List<bool> noCastle = new();
    private readonly WorkerChunks workers = new();
    private Action<int, int>? lookRange;
    private TargetIndex? index;
    private TargetChoice? choice;
    private long lookStep = -1;

    /// <summary>The units of a game instance.</summary>
    public static BattleUnits Of(GameInstance game) => game.Statics<BattleUnits>();

    /// <summary>Units taking part (some may have left since the list was last tidied).</summary>
    public int Count => count;

    /// <summary>A unit that fights (from its start until it dies or goes); it takes its place in scene order.</summary>
    public void Join(Character c)
    {
        if (c.Slot >= 0 && c.Slot < count && ReferenceEquals(units[c.Slot], c)) return;
        if (count == units.Length)
        {
            Array.Resize(ref units, count * 2);
            Array.Resize(ref looks, count * 2);
        }
        // nearly always the newest unit of the scene: it goes at the end
        var serial = c.Object.Serial;
        var at = count;
        while (at > 0 && (units[at - 1] is not { } before || before.Object.Serial > serial)) at--;
        // a slot left empty just before may be taken again
        if (at < count)
        {
            Array.Copy(units, at, units, at + 1, count - at);
            Array.Copy(looks, at, looks, at + 1, count - at);
            for (var k = at + 1; k <= count; k++) if (units[k] is { } moved) moved.Slot = k;
        }
        units[at] = c;
        looks[at] = new UnitLook { Step = -1 };
        c.Slot = at;
        count++;
        if (!attacked.Contains(c.attackTag)) attacked.Add(c.attackTag);
        if (!castleTags.Contains(c.attackCastleTag))
        {
            castleTags.Add(c.attackCastleTag);
            noCastle.Add(false);
            castlesGone.Add((null, 0));
        }
    }

    /// <summary>
    /// During the units' look: no castle of the tag stood with lives at the start of the step, so a unit
    /// without a castle goal keeps none (its step's search for one finds nothing).
    /// </summary>
    internal bool NoCastleLeft(string tag)
    {
        for (var k = 0; k < castleTags.Count; k++) if (ReferenceEquals(castleTags[k], tag)) return noCastle[k];
        for (var k = 0; k < castleTags.Count; k++) if (castleTags[k] == tag) return noCastle[k];
        return false;
    }

    // per castle tag: the scene, and its count of tag changes, at which the tag had no objects at all
    private readonly List<(Scene? Scene, long At)> castlesGone = new();

    /// <summary>
    /// No object carries the castle tag (a field without castles of that side, or all of them fallen and gone): a
    /// unit's search for a castle goal would find nothing. Asks the scene again only after its tags changed.
    /// </summary>
    internal bool NoCastleTagged(GameInstance game, string tag)
    {
        var scene = game.Scene;
        for (var k = 0; k < castleTags.Count; k++)
        {
            if (!ReferenceEquals(castleTags[k], tag)) continue;
            var (seen, at) = castlesGone[k];
            if (ReferenceEquals(seen, scene) && at == scene.TagChanges) return true;
            if (scene.TaggedRaw(tag).Count > 0) return false;
            castlesGone[k] = (scene, scene.TagChanges);
            return true;
        }
        return false;
    }

    // whether any castle of the tag still stands with lives (what a unit's search for its castle goal looks at)
    private static bool CastleStands(GameInstance game, string tag)
    {
        var list = game.Scene.TaggedRaw(tag);
        for (var i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.ActiveInHierarchy && o.GetComponent<Castle>() is { lives: > 0 }) return true;
        }
        return false;
    }

    /// <summary>A unit that died or went: its slot is emptied, and the list tidied once many have left.</summary>
    public void Leave(Character c)
    {
        var s = c.Slot;
        c.Slot = -1;
        if (s < 0 || s >= count || !ReferenceEquals(units[s], c)) return;
        units[s] = null;
        looks[s] = default;
        gone++;
        if (gone > 64 && gone * 4 > count) Tidy();
    }

    private void Tidy()
    {
        var kept = 0;
        for (var k = 0; k < count; k++)
        {
            if (units[k] is not { } c) continue;
            units[kept] = c;
            looks[kept] = looks[k];
            c.Slot = kept++;
        }
        Array.Clear(units, kept, count - kept);
        Array.Clear(looks, kept, count - kept);
        count = kept;
        gone = 0;
    }

    /// <summary>The look a unit took at the start of this step, if it took one and has not acted on it yet.</summary>
    public ref UnitLook LookOf(Character c, long step, out bool looked)
    {
        var s = c.Slot;
        // no look this step (one thread): the slot is not touched at all
        if (lookStep == step && s >= 0 && s < count && ReferenceEquals(units[s], c) && looks[s].Step == step)
        {
            looked = true;
            return ref looks[s];
        }
        looked = false;
        return ref none;
    }

    private static UnitLook none;

    /// <summary>
    /// At a unit's frame step: the first in the game step (with worker threads) has every unit look around,
    /// side by side, before it acts.
    /// </summary>
    public void LookOnce(GameInstance game)
    {
        var step = game.Time.StepCount;
        if (lookedAt == step) return;
        lookedAt = step;
        choice ??= TargetChoice.Of(game);
        var threads = choice.Threads;
        if (threads <= 1 || choice.UseLiteralScan || count == 0) return;
        index ??= TargetIndex.Of(game);
        // the look is mostly the units' choice of target: it counts as time spent choosing
        var timing = choice.Measure ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        for (var k = 0; k < castleTags.Count; k++) noCastle[k] = !CastleStands(game, castleTags[k]);
        // the target grids are built here, once, for every side's look
        index.BeginLook(attacked);
        lookStep = step;
        try
        {
            var chunks = Math.Min(threads * 4, (count + 63) / 64);
            workers.RunRanges(count, chunks, threads, lookRange ??= LookRange);
        }
        finally
        {
            index.EndLook();
            if (timing != 0) choice.Ticks += System.Diagnostics.Stopwatch.GetTimestamp() - timing;
        }
    }

    private void LookRange(int from, int to)
    {
        var index = this.index!;
        var step = lookStep;
        for (var k = from; k < to; k++)
        {
            ref var look = ref looks[k];
            look.Step = -1;
            if (units[k] is { } c) c.Look(ref look, step, index, this);
        }
    }
}

/// <summary>What a unit saw at the start of a step: the inputs of its step that other units' steps do not change.</summary>
internal struct UnitLook
{
    /// <summary>The game step of the look (a look of another step is no look).</summary>
    public long Step;
    /// <summary>Where the unit stands.</summary>
    public Vector3 Place;
    /// <summary>The target it will have after choosing, unless something changes before its turn, or null.</summary>
    public Transform? Target;
    /// <summary>That target's unit.</summary>
    public Character? TargetCharacter;
    /// <summary>Where the target stands (zero without one).</summary>
    public Vector3 TargetPlace;
    /// <summary>Distance to the target (infinite without one).</summary>
    public float Distance;
    /// <summary>The target it had stood within 2 (it keeps it while it lives).</summary>
    public bool KeepsNear;
    /// <summary>The agent's stopping distance.</summary>
    public float Stopping;
    /// <summary>The reach at the target (<see cref="MeleeReach"/>).</summary>
    public float Reach;
    /// <summary>Distance to the castle goal.</summary>
    public float CastleDistance;
    /// <summary>The battle's end flags and the unit's summoning as seen (what the writes below were found on).</summary>
    public bool Victory, GameOver, WizardSpawns;
    /// <summary>The step's writes to the agent change something (otherwise they are left out).</summary>
    public bool AgentChanges;
    /// <summary>The step's writes to the controllers change something.</summary>
    public bool AnimatorsChange;
    /// <summary>Facing the target turns the unit.</summary>
    public bool Turns;
    /// <summary>What the walking dust does after the step (0 nothing, or play, or stop).</summary>
    public byte Dust;
    /// <summary>The unit's selection as seen, and whether its ring is to be shown or hidden for it.</summary>
    public bool Selected, RingChanges;
    /// <summary>The rotation facing the target turns the unit to (when it <see cref="Turns"/>).</summary>
    public System.Numerics.Quaternion Facing;
    /// <summary>The grid build the target answer below was worked out on (-1: none this step).</summary>
    public long GuessFrame;
    /// <summary>The target answer: the first in scene order within 2, or else the nearest and, if known, its runner-up.</summary>
    public SceneObject? First, Nearest, Second;
    /// <summary>The distances of the nearest and the runner-up.</summary>
    public float NearestDistance, SecondDistance;
}
