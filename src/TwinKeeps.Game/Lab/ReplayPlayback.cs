using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// Plays a recorded battle back: gives the battle the recorded actions at their game steps, each where
/// the player's own would have come (the start of the step, the deployment's step, the units' steps),
/// and compares what the battle does with the recording: the actions it takes again and how it stands
/// now and then. The first difference is kept as <see cref="Divergence"/>.
/// </summary>
public sealed class ReplayPlayback
{
    private readonly Replay played;
    private readonly ReplayRecorder recorder;
    private int at; // first recorded action of the current step or later
    private int compared;
    private int expected;
    private int checkAt;
    private int? skipAt;

    /// <summary>Plays a replay back in the battle a recorder writes down.</summary>
    public ReplayPlayback(Replay played, ReplayRecorder recorder)
    {
        this.played = played;
        this.recorder = recorder;
    }

    /// <summary>The replay played.</summary>
    public Replay Played => played;

    /// <summary>The last step of a battle the player left before its end (the replay stops after it), or null.</summary>
    public int? LeftAfter => played.Actions.Count > 0 && played.Actions[^1].Kind == "leave" ? played.End : null;

    /// <summary>
    /// True when the recorded battle stopped at a headless run's time limit (simulate's --max-seconds)
    /// before either side won: the replay stops after its last step too, rather than fight on.
    /// </summary>
    public bool StoppedAtLimit => stoppedAtLimit ??= ResultOf(played.Result) == Simulation.BattleSimulator.TimeoutResult;
    private bool? stoppedAtLimit;

    /// <summary>The last step a watched replay plays (a left battle's or one stopped at its time limit), or null to play to the battle's end.</summary>
    public int? StopsAfter => LeftAfter ?? (StoppedAtLimit ? played.End : null);

    private static string? ResultOf(string line)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object &&
                   doc.RootElement.TryGetProperty("result", out var r) && r.ValueKind == System.Text.Json.JsonValueKind.String ? r.GetString() : null;
        }
        catch (System.Text.Json.JsonException) { return null; }
    }

    /// <summary>Where and how the battle first went another way than the recording, or null.</summary>
    public string? Divergence { get; private set; }

    // what the pause dialogue and the speed control did: how the battle was watched, not how it went
    private static bool Watching(ReplayAction a) => a.Kind is "pause" or "resume" or "stop" or "run" or "speed";

    private IEnumerable<ReplayAction> ThisStep(int step)
    {
        while (at < played.Actions.Count && played.Actions[at].Step < step) at++;
        for (var i = at; i < played.Actions.Count && played.Actions[i].Step == step; i++) yield return played.Actions[i];
    }

    private static Vector3 PointOf(ReplayAction a) => new(a.X ?? 0, a.Y ?? 0, a.Z ?? 0);

    /// <summary>The start of a step: what came between the steps (the opening cut short, the fight's start, surrender, the reward taken).</summary>
    public void BeforeStep(ReplayRecorder r)
    {
        Compare(r.Step);
        var manager = r.Object.GetComponent<Manager>();
        if (manager is null) return;
        // the opening is cut short only where the recording says: a click of the watcher's does not
        skipAt ??= played.Actions.FirstOrDefault(a => a.Kind == "skip")?.Step ?? int.MaxValue;
        if (r.Step < skipAt && manager.skipOpening) manager.skipOpening = false;
        foreach (var a in ThisStep(r.Step).ToList())
            switch (a.Kind)
            {
                case "skip":
                    manager.skipOpening = true;
                    break;
                case "start":
                    // as the player's button did (the watcher's own is shut or hidden): the placement area
                    // goes, the cards close and the camera pulls back; or the fight begun without it
                    if (r.Scene?.StartButton is { } start) start.OnClick.Invoke();
                    else manager.StartFight();
                    break;
                case "surrender":
                    manager.ResumeGame();
                    manager.surrender();
                    r.Surrendered();
                    break;
                case "reward":
                    if (manager._rewardBox is { } box) box.OK();
                    break;
            }
    }

    /// <summary>The deployment's part of the step: the placements, refunds and the bomb of this step.</summary>
    public void Deploy(CharacterManager deployment)
    {
        foreach (var a in ThisStep(recorder.Step).ToList())
            switch (a.Kind)
            {
                case "place":
                    deployment.selectedUnit = a.Card ?? -1;
                    if (deployment.PlaceUnit(a.Card ?? -1, PointOf(a), Vector3.UnitY) is null)
                        Diverge(a.Step, $"the placement of card {a.Card} at ({Show(a.X)}, {Show(a.Z)}) was refused (gold {CharacterManager.gold})");
                    break;
                case "refund":
                    if (recorder.UnitNumbered(a.Unit ?? 0) is not { } unit || !deployment.RefundUnit(unit))
                        Diverge(a.Step, $"unit {a.Unit} could not be taken back (it is not a placed unit on the field)");
                    break;
                case "bomb":
                    deployment.DropBomb(PointOf(a));
                    break;
                case "block":
                    PlaceBlock(deployment, a.On ?? false, a.Block!);
                    break;
            }
    }

    private readonly Dictionary<(string, int, bool), SceneObject> templates = new();
    private readonly Dictionary<string, SceneObject> shared = new(StringComparer.Ordinal);

    // a sandbox's block of units, placed as the sandbox placed it: added to the setup, then each unit of its formation
    private void PlaceBlock(CharacterManager deployment, bool enemy, Content.UnitSetup unit)
    {
        var game = deployment.Game;
        var content = GameCharacters.Ensure(game).Content ?? Content.GameContent.Shared;
        var setup = game.GetService<Content.BattleSetup>();
        var layout = recorder.Layout;
        if (setup is null || layout is null || !content.UnitsByKey.TryGetValue(unit.Kind, out var def))
        {
            Diverge(recorder.Step, $"the block of {unit.Count} {unit.Kind} has no sandbox to go to");
            return;
        }
        (enemy ? setup.Enemy : setup.Player).Units.Add(ReplayRecorder.Copy(new Content.BattleSetup { Player = new Content.ArmySetup { Units = [unit] } }).Player.Units[0]);
        if (!templates.TryGetValue((def.Key, unit.Level, enemy), out var template))
        {
            if (enemy) template = UnitTemplates.EnemyAt(game, content, def.Key, unit.Level);
            else
            {
                template = UnitTemplates.Build(game, content, def, true, unit.Level, shared);
                if (template.GetComponent<Stats>() is { } stats) stats.isPlayer = false;
            }
            templates[(def.Key, unit.Level, enemy)] = template;
        }
        var facing = enemy ? MathUtil.FromEuler(new Vector3(0, 180, 0)) : Quaternion.Identity;
        foreach (var (x, z) in Content.BattleSetupFile.Formation(unit))
            game.Instantiate(template, new Vector3(x, 0, z), facing, layout.Transform);
        recorder.BlockPlaced(enemy, unit);
    }

    /// <summary>The end of the deployment's step: selection mode and the selection of this step.</summary>
    public void AfterDeploy(ReplayRecorder r, CharacterManager deployment)
    {
        foreach (var a in ThisStep(r.Step).ToList())
            switch (a.Kind)
            {
                case "mode":
                    deployment.SetSelectionMode(a.On ?? false);
                    break;
                case "select":
                    var set = new HashSet<SceneObject>();
                    foreach (var n in a.Units ?? [])
                        if (r.UnitNumbered(n) is { } o) set.Add(o);
                    deployment.SelectUnits(set);
                    break;
            }
    }

    /// <summary>The move order of this step for the selected units, if the recording gives one.</summary>
    public bool MoveOrder(out Vector3 point)
    {
        foreach (var a in ThisStep(recorder.Step))
            if (a.Kind == "move")
            {
                point = PointOf(a);
                return true;
            }
        point = default;
        return false;
    }

    /// <summary>An action the battle took again (it is compared once its step is over).</summary>
    public void Recorded(ReplayRecorder r, ReplayAction a) { }

    /// <summary>How the battle stands at a step, compared with the recording's look at the same step.</summary>
    public void Checked(ReplayRecorder r, ReplayCheck now)
    {
        while (checkAt < played.Checks.Count && played.Checks[checkAt].Step < now.Step) checkAt++;
        if (checkAt >= played.Checks.Count || played.Checks[checkAt].Step != now.Step) return;
        var was = played.Checks[checkAt];
        var difference = was.Difference(now);
        if (difference.Length == 0) return;
        if (checkAt > 0) difference += $" (at step {played.Checks[checkAt - 1].Step} the battle still went as recorded)";
        Diverge(now.Step, difference);
    }

    /// <summary>The battle's end: every action left is compared.</summary>
    public void Finished(ReplayRecorder r) => Compare(int.MaxValue);

    // the actions of the steps before this one, as the battle took them, against the recording's
    private void Compare(int step)
    {
        var again = recorder.Replay.Actions;
        while (true)
        {
            while (compared < again.Count && Watching(again[compared])) compared++;
            while (expected < played.Actions.Count && Watching(played.Actions[expected])) expected++;
            var mine = compared < again.Count && again[compared].Step < step ? again[compared] : null;
            var theirs = expected < played.Actions.Count && played.Actions[expected].Step < step ? played.Actions[expected] : null;
            if (mine is null && theirs is null) return;
            if (mine is not null && theirs is not null && mine.SameAs(theirs))
            {
                compared++;
                expected++;
                continue;
            }
            if (theirs is null || (mine is not null && mine.Step < theirs.Step))
                Diverge(mine!.Step, $"the battle took \"{mine}\", which the recording does not have");
            else if (mine is null || theirs.Step < mine.Step)
                Diverge(theirs.Step, $"the recording has \"{theirs}\", which the battle did not take");
            else Diverge(theirs.Step, $"the recording has \"{theirs}\", the battle took \"{mine}\"");
            // one difference is enough: the rest follows from it
            compared = again.Count;
            expected = played.Actions.Count;
            return;
        }
    }

    private void Diverge(int step, string what) => Divergence ??= $"at step {step}: {what}";

    private static string Show(float? v) => Content.ContentFile.Show(v ?? 0);
}
