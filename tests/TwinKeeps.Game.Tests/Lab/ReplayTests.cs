/*
 * Records battles, plays the recordings again and checks that both give the same result line with
 * no divergence. Battles come from BattleSimulator, from simulated clicks in the battle scene or
 * from the sandbox; most recordings pass through Reread first, so what is replayed is what a file
 * would hold. Replays run headless with RunReplay or are watched in a scene with ReplayMode. Scene
 * tests remember GameInstance.Current and make it current again in a finally block, since it is
 * shared static state. ReplaysMenuTests covers the list of kept replays and the header it reads.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Lab;
using TwinKeeps.Game.Simulation;

namespace TwinKeeps.Game.Tests.Lab;

public class ReplayTests
{
    private static GameContent Content => GameContent.Shared;

    /// <summary>
    /// Slot s holds card s, so the deck is the first DeckSlots cards in order, whatever number the
    /// tuning sets.
    /// </summary>
    private static List<int> Deck()
    {
        var deck = new List<int>();
        for (var s = 0; s < Content.Tuning.DeckSlots; s++) deck.Add(s);
        return deck;
    }

    /// <summary>
    /// Plays a planned army on an empty profile, for at most 600 seconds. The level index counts
    /// from zero while a replay's Level counts from one, so Record(2, …) gives "level": 3. The menu
    /// tests below use it too.
    /// </summary>
    internal static SimulationResult Record(int levelIndex, int seed, string composition = "line", string formation = "centre") =>
        BattleSimulator.Run(levelIndex, DeploymentPlanner.Build(Content, levelIndex, Deck(), composition, formation), seed, 600f, new MemoryPreferenceStore());

    /// <summary>
    /// Writes the replay to JSON and parses it again. Anything the file format loses shows up as a
    /// divergence, and the copy can be changed without touching the recorded replay.
    /// </summary>
    internal static Replay Reread(Replay replay) => ReplayFile.Parse(ReplayFile.ToJson(replay), "replay.json", Content);

    [Fact]
    public void A_recorded_battle_of_every_level_replays_to_the_same_line()
    {
        var levels = Content.Levels.Count;
        var recorded = new string[levels];
        var replayed = new string[levels];
        // Each level writes only its own slot of the two arrays, so the parallel runs need no
        // lock. The comparison waits until all are done.
        Parallel.For(0, levels, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, level =>
        {
            // a few seeds and armies across the levels
            var seed = 1 + level * 7;
            // Level index 0 gets seed 1, "line" and "centre"; index 1 gets seed 8, "mass" and
            // "left"; index 2 gets seed 15, "line" and "centre".
            var result = Record(level, seed, level % 3 == 1 ? "mass" : "line", level % 2 == 0 ? "centre" : "left");
            var replay = Reread(result.Replay!);
            var outcome = BattleSimulator.RunReplay(replay);
            recorded[level] = result.ToJson();
            // A divergence is added to the line, so it fails the comparison even when the result
            // came out the same, and the failure message shows where it began.
            replayed[level] = outcome.Result.ToJson() + (outcome.Divergence is null ? "" : " diverged " + outcome.Divergence);
        });
        Assert.Equal(recorded, replayed);
    }

    [Fact]
    public void A_replay_records_the_start_the_placements_and_the_profile_it_was_played_on()
    {
        // The values differ from those of an empty profile, so the assertions below can tell that
        // they were read from this one.
        var profile = new MemoryPreferenceStore();
        profile.SetInt(ProfileKeys.LevelStars(4), 2);
        profile.SetInt(ProfileKeys.LevelRewarded(4), 1);
        profile.SetInt(ProfileKeys.P(0), 3);
        profile.SetInt(ProfileKeys.Coins, 4321);
        var army = DeploymentPlanner.Build(Content, 4, Deck(), "line", "centre");
        var result = BattleSimulator.Run(4, army, 11, 600f, profile);
        var r = result.Replay!;

        // Level index 4 is recorded as level 5.
        Assert.Equal((5, 11, ReplayFile.GameVersion), (r.Level, r.Seed, r.Game));
        Assert.Equal((2, true, 4321), (r.Profile.Stars, r.Profile.Rewarded, r.Profile.Coins));
        Assert.Equal(3, r.Profile.Cards[0].Level);
        var placed = r.Actions.Where(a => a.Kind == "place").ToList();
        Assert.Equal(army.Units.Select(u => u.Card), placed.Select(a => a.Card!.Value));
        // Units are numbered from 1 in the order they were placed. Later actions name units by
        // these numbers, so the order of the placements matters.
        Assert.Equal(Enumerable.Range(1, placed.Count), placed.Select(a => a.Unit!.Value));
        Assert.Equal(placed.Count, r.Army.Count);
        // Card 0 was stored at level 3, and the army must have been recorded at that level.
        Assert.All(r.Army.Where(u => u.Card == 0), u => Assert.Equal(3, u.Level));
        var start = Assert.Single(r.Actions, a => a.Kind == "start");
        // The last placement comes strictly before the start: both are kept as steps, and a replay
        // repeats them at those steps.
        Assert.True(start.Step > placed[^1].Step);
        Assert.Equal(result.ToJson(), r.Result);

        // the stored stars and the paid first victory are put back: the replay pays and reports the same
        var outcome = BattleSimulator.RunReplay(Reread(r));
        // This replay gets no profile from the test; the one written in the recording must be
        // enough.
        Assert.Null(outcome.Divergence);
        Assert.Equal(result.ToJson(), outcome.Result.ToJson());
    }

    // a battle played by hand: cards placed, one taken back, the bomb, the fight, a selection and a move order, surrender
    private static (Replay replay, string line) PlayByHand(int levelIndex, int seed)
    {
        var store = new MemoryPreferenceStore();
        var game = new GameInstance(store, seed, Scenes.GameScenes.Create());
        // Remembered so that the finally block can hand the current game back to whatever ran
        // before.
        var previous = GameInstance.Current;
        try
        {
            var host = new HeadlessHost(game, 1f / 30f);
            EngineServices.Install(game, false);
            TwinKeeps.Game.App.LevelManager.LevelId = levelIndex;
            game.LoadScene(BuildIndex.Battle);
            var manager = game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
            var deploy = manager.Object.GetComponent<CharacterManager>()!;
            // The card list appearing marks the end of the opening; cards cannot be clicked before
            // it.
            Assert.True(host.Until(() => deploy.characterList is { ActiveSelf: true }, 30));
            host.Frames(2);
            PlayerInput.CloseTutorial(host);
            // Puts the camera at the level's battle view at once. The clicks below are worked out
            // from the camera, so it has to stand where the battle is seen from.
            if (game.Scene.FindByName("Battle camera") is { } view)
            {
                var (at, look) = Scenes.BattleCameras.BattleView(Content.Levels[levelIndex]);
                view.Transform.Position = at;
                view.Transform.LookAt(look);
            }
            // A camera still blending would move between working out a screen point and clicking
            // it, and the click would land elsewhere on the field.
            host.Until(() => Camera.Main?.Object.GetComponent<CameraRig>() is not { IsBlending: true }, 10);
            host.Frames(1);
            // Projects a point on the ground (height 0) through the current camera. It is worked
            // out anew for each click and so follows the camera.
            Vector2 Screen(float x, float z)
            {
                var s = Camera.Main!.WorldToScreen(new Vector3(x, 0, z));
                return new Vector2(s.X, s.Y);
            }
            var army = DeploymentPlanner.Build(Content, levelIndex, Deck(), "line", "centre").Units;
            foreach (var p in army)
            {
                // The plan names cards, the screen shows slots: IndexOf finds the slot that holds
                // the card. The card is picked first, then the field is clicked.
                host.ClickButton(deploy.Deck_cards[Array.IndexOf(deploy.DeckID, p.Card)].Object.GetComponent<Button>()!);
                host.Click(Screen(p.X, p.Z));
            }
            // Needs a Character as well as the tag, so that the click falls on a unit and not on
            // something else that carries the player's tag.
            var first = game.Scene.TaggedRaw(UnitTemplates.PlayerTag).First(o => o.ActiveInHierarchy && o.GetComponent<Character>() is not null);
            var fp = first.Transform.Position;
            host.Click(Screen(fp.X, fp.Z)); // taken back
            // Readies the bomb; the next click on the field drops it, here where an enemy stands.
            deploy.placeBomb();
            var enemy = game.Scene.TaggedRaw(UnitTemplates.EnemyTag).First(o => o.ActiveInHierarchy && o.GetComponent<Character>() is not null).Transform.Position;
            host.Click(Screen(enemy.X, enemy.Z));
            host.ClickButton(game.Scene.FindByName("Start")!.GetComponent<Button>()!);
            host.Frames(30);
            // the three nearest units are selected and sent to the left edge of the placement area
            var chosen = game.Scene.TaggedRaw(UnitTemplates.PlayerTag).Where(o => o.ActiveInHierarchy && o.GetComponent<Character>() is { dead: false }).Take(3).ToHashSet();
            // The chosen are the first three living units in the order the scene returns them.
            // Selection mode is switched on before they are selected, which is recorded as a
            // "mode" and a "select" action.
            deploy.selectCharacters();
            deploy.SelectUnits(chosen);
            host.Frames(2);
            // The goal is measured from the first chosen unit: 6 to the left and 4 forward.
            var goal = chosen.First().Transform.Position + new Vector3(-6, 0, 4);
            var at2 = Screen(goal.X, goal.Z);
            // Button 1 held for one frame and released in the next is the move order.
            host.Frame(i => { i.SetPointer(at2); i.SetPointerButton(1, true); });
            host.Frame(i => i.SetPointerButton(1, false));
            // Lets the order and the fight run on for a while, so the replay has steps to go wrong
            // in before the surrender.
            host.Frames(200);
            // the pause dialogue's surrender, between two steps
            game.Scene.FindByNameIncludingInactive("Surrender")!.GetComponent<Button>()!.OnClick.Invoke();
            // The result line is built only after the end is shown, when the counts no longer
            // change.
            Assert.True(host.Until(() => manager.EndShown, 120));
            var line = BattleSimulator.LevelResult(levelIndex, manager, store, 500, 0, 0).ToJson();
            var recorder = ReplayRecorder.Of(game)!;
            // Finish stores the line in the replay and closes it at the recorder's current step;
            // the line is also returned for comparison.
            return (recorder.Finish(line, recorder.Step), line);
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    [Fact]
    public void A_battle_played_by_hand_replays_with_its_refund_bomb_selection_move_order_and_surrender()
    {
        var (replay, line) = PlayByHand(2, 5);
        // Checks that each kind of action was really recorded. Without this, a click that missed
        // would leave the replay easier and the test would still pass.
        var kinds = replay.Actions.Select(a => a.Kind).Distinct().ToList();
        foreach (var kind in new[] { "place", "refund", "bomb", "start", "mode", "select", "move", "surrender" })
            Assert.Contains(kind, kinds);
        var move = replay.Actions.Single(a => a.Kind == "move");
        // A move carries its own list of units. It must equal the last selection made at or before
        // the move's step.
        Assert.Equal(replay.Actions.Last(a => a.Kind == "select" && a.Step <= move.Step).Units, move.Units);
        Assert.Equal(3, move.Units!.Count);
        Assert.Contains("\"result\":\"defeat\"", line);

        var outcome = BattleSimulator.RunReplay(Reread(replay));
        Assert.Null(outcome.Divergence);
        Assert.Equal(line, outcome.Result.ToJson());
    }

    /// <summary>
    /// Each pair holds the kind of action to change and a phrase the divergence must contain. The
    /// first action of that kind is the one changed.
    /// </summary>
    public static TheoryData<string, string> Tampering => new()
    {
        // a placement moved: the battle goes another way, found by the next look at it
        { "place", "the units stand elsewhere" },
        // a unit taken back that is not the one placed
        { "refund", "could not be taken back" },
        // the fight started later
        { "start", "at step" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_tampered_action_diverges_and_says_where(string kind, string said)
    {
        // Played anew for each case, because the case changes the replay it gets.
        var replay = Reread(PlayByHand(2, 5).replay);
        var a = replay.Actions.First(x => x.Kind == kind);
        switch (kind)
        {
            case "place": a.X += 3; break;
            case "refund": a.Unit = 999; break;
            // Only the start moves, by 20 steps; the actions after it keep their recorded steps
            // and so no longer fit the fight.
            case "start": a.Step += 20; break;
        }
        var outcome = BattleSimulator.RunReplay(replay);
        Assert.NotNull(outcome.Divergence);
        Assert.Contains(said, outcome.Divergence);
        // The step must open the message, so a reader knows first where the two battles part.
        Assert.Matches(@"^at step \d+", outcome.Divergence);
    }

    [Fact]
    public void A_set_up_battle_replays_to_the_same_line()
    {
        var setup = BattleSetupFile.Load(Path.Combine(Content.Root, "battles", "knights-duel.json"), Content);
        var result = BattleSimulator.RunSetup(setup, "knights-duel.json", 600f);
        var replay = Reread(result.Replay!);
        // Level 0 together with a battle name marks a set-up battle instead of a campaign level.
        Assert.Equal((0, "knights-duel.json"), (replay.Level, replay.Battle));
        // The setup travels inside the replay, so it can be played without the battle file.
        Assert.NotNull(replay.Setup);
        var outcome = BattleSimulator.RunReplay(replay);
        Assert.Null(outcome.Divergence);
        Assert.Equal(result.ToJson(), outcome.Result.ToJson());
    }

    // Blocks placed in the sandbox stand in the order they were clicked, both sides mixed, while a battle
    // built from the setup (RESTART, simulate) has them side by side in the setup's order; and the steps
    // waited before START would shift the fight as well. START after placing, RESTART and a headless run
    // of the same setup must all be one battle, and the replay of each must play it again.
    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    public void A_sandbox_setup_plays_one_battle_begun_after_placing_by_restart_or_headless(int stepsBeforeStart)
    {
        var folder = Directory.CreateTempSubdirectory("tk-replay-sandbox-").FullName;
        var game = new GameInstance(new MemoryPreferenceStore(), 3, Scenes.GameScenes.Create());
        // Finished battles are kept under this folder, which is how the test can count them at the
        // end.
        game.Options["profile-folder"] = folder;
        var previous = GameInstance.Current;
        try
        {
            var host = new HeadlessHost(game, 1f / 30f);
            EngineServices.Install(game, false);
            SandboxMode.Open(game, new BattleSetup { Name = "Sandbox", Field = 0, Seed = 5, Step = 1f / 30f });
            var manager = game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
            Assert.True(host.Until(() => manager.OpeningOver, 30));
            host.Frames(2);
            var editor = manager.Object.GetComponent<SandboxEditor>()!;
            // This is the object the editor changes as blocks are placed, so the test can count
            // groups on it and later hand it to the headless run.
            var setup = game.GetService<BattleSetup>()!;
            // clicks on the field, as the player places blocks: archers, giants across, archers again
            void ClickAt(float x, float z)
            {
                var s = Camera.Main!.WorldToScreen(new Vector3(x, 0, z));
                var before = setup.Player.Units.Count + setup.Enemy.Units.Count;
                host.Click(new Vector2(s.X, s.Y));
                // Each click must add exactly one group. A click that met a panel or an occupied
                // place would otherwise go unnoticed and make a different battle.
                Assert.Equal(before + 1, setup.Player.Units.Count + setup.Enemy.Units.Count);
            }
            while (editor.Kind() != "archer") editor.Kind(1);
            // The argument moves through a row of sizes and is not itself a number of units: this
            // gives 25, two down gives 5 for the giants, and one up gives 10 for the last archers.
            editor.Count(3);
            ClickAt(-5, -12);
            host.Frames(3);
            // Switches to the enemy's side; the same call after the giants switches back to the
            // player's.
            editor.Side(1);
            while (editor.Kind() != "giant") editor.Kind(1);
            editor.Count(-2);
            ClickAt(0, 14);
            editor.Side(1);
            while (editor.Kind() != "archer") editor.Kind(1);
            editor.Count(1);
            ClickAt(6, -16);
            // The 1 or 40 frames waited here must not show in the result: the fight has to begin
            // from the same state either way.
            host.Frames(stepsBeforeStart);
            game.Scene.FindByName("Start")!.GetComponent<Button>()!.Click();

            // Waits for a fight to begin and end and returns its replay. It serves the first fight
            // and the restarted one alike.
            Replay Fight()
            {
                Assert.True(host.Until(() => Manager.canStart, 10));
                // Looked up only once the fight has begun, because START and a restart build the
                // scene anew and an earlier Manager would be the wrong one.
                var fought = game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
                Assert.True(host.Until(() => fought.EndShown, 600));
                // One more frame lets the recorder close the replay after the end is shown.
                host.Frame();
                var recorder = ReplayRecorder.Of(game)!;
                Assert.True(recorder.Ended);
                return Reread(recorder.Replay);
            }
            var placed = Fight();
            // The two archer groups stay apart and in the order they were clicked, though the
            // giants were placed between them.
            Assert.Equal([("archer", 25), ("archer", 10)], placed.Setup!.Player.Units.Select(u => (u.Kind, u.Count)));
            Assert.Equal([("giant", 5)], placed.Setup.Enemy.Units.Select(u => (u.Kind, u.Count)));
            game.Scene.FindByName("Manager")!.GetComponent<SandboxEnd>()!.Again(fight: true);
            var restarted = Fight();
            // Runs the same setup object with no scene clicks at all, as the third way to reach
            // the battle.
            var headless = BattleSimulator.RunSetup(setup, "Sandbox", 600f);
            Assert.Equal(placed.Result, restarted.Result);
            Assert.Equal(placed.Result, headless.ToJson());
            // One file for each fight in the scene. The headless run keeps none in this folder.
            Assert.Equal(2, ReplayFile.List(folder).Count);

            // Equal results alone could hide a recording that cannot be repeated, so each of the
            // three is replayed as well.
            foreach (var replay in new[] { placed, restarted, Reread(headless.Replay!) })
            {
                var outcome = BattleSimulator.RunReplay(replay);
                Assert.Null(outcome.Divergence);
                Assert.Equal(placed.Result, outcome.Result.ToJson());
            }
        }
        finally
        {
            previous?.MakeCurrent();
            Directory.Delete(folder, true);
        }
    }

    // a battle begun and left mid-way: from the pause dialogue's main menu or restart, by the window
    // closing, or a sandbox battle left for the main menu; nothing left before the fight is kept. With
    // more than one battle, the earlier ones are fought for a while and restarted in the same game.
    private static (Replay? kept, string folder) PlayAndLeave(string how, bool start = true, int battles = 1)
    {
        // Returned along with the replay and not deleted here: that is left to the caller.
        var folder = Directory.CreateTempSubdirectory("tk-replay-left-").FullName;
        var game = new GameInstance(new MemoryPreferenceStore(), 9, Scenes.GameScenes.Create());
        game.Options["profile-folder"] = folder;
        var previous = GameInstance.Current;
        try
        {
            var host = new HeadlessHost(game, 1f / 60f);
            EngineServices.Install(game, false);
            if (how == "sandbox") SandboxMode.Open(game, BattleSetupFile.Load(Path.Combine(Content.Root, "battles", "knights-duel.json"), Content));
            else
            {
                TwinKeeps.Game.App.LevelManager.LevelId = 3;
                game.LoadScene(BuildIndex.Battle);
            }
            // Has no end condition of its own: the last round returns from inside the loop.
            for (var battle = 1; ; battle++)
            {
                // Found again in each round, since a restart replaces the scene and the objects in
                // it.
                var manager = game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
                var deploy = manager.Object.GetComponent<CharacterManager>()!;
                // The card list is waited for in a campaign battle only; a sandbox battle is ready
                // when its opening is over.
                Assert.True(host.Until(() => manager.OpeningOver && (how == "sandbox" || deploy.characterList is { ActiveSelf: true }), 30));
                host.Frames(2);
                PlayerInput.CloseTutorial(host);
                // Six units are put down directly through PlaceUnit, without clicks, as only the
                // leaving is tested here. The sandbox has its army from the setup.
                if (how != "sandbox")
                    foreach (var p in DeploymentPlanner.Build(Content, 3, Deck(), "line", "centre").Units.Take(6))
                        Assert.NotNull(deploy.PlaceUnit(p.Card, new Vector3(p.X, 0, p.Z), Vector3.UnitY));
                host.Frames(3);
                if (start) game.Scene.FindByName("Start")!.GetComponent<Button>()!.Click();
                if (start && how == "sandbox")
                {
                    // the sandbox's START builds the battle anew from its setup and begins it there
                    Assert.True(host.Until(() => Manager.canStart, 10));
                    manager = game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
                }
                // At 60 frames a second this is 2.5 seconds for the sandbox and about 6.7 for the
                // campaign: long enough to be in the fight, short enough not to finish it.
                host.Frames(how == "sandbox" ? 150 : 400);
                // A battle that had already ended would be kept as a finished one, and leaving it
                // would test nothing.
                Assert.False(manager.EndShown);
                var recorder = ReplayRecorder.Of(game)!;
                // Only the last battle is left in the way asked for; the ones before it are
                // restarted to reach the next.
                var leaving = battle < battles ? "restart" : how;
                switch (leaving)
                {
                    // The click handler is invoked directly because the pause dialogue is not
                    // open, so its buttons could not be clicked on the screen.
                    case "menu" or "sandbox": game.Scene.FindByNameIncludingInactive("Main menu")!.GetComponent<Button>()!.OnClick.Invoke(); break;
                    case "restart": manager.pauseDialogue!.FindChild("Restart")!.GetComponent<Button>()!.OnClick.Invoke(); break;
                    // There is no window here, so the keeper is told of the closing as the window
                    // would do it.
                    case "window": game.GetService<ReplayKeeper>()!.OnWindowClosing(game); break;
                }
                host.Frames(2);
                var files = ReplayFile.List(folder);
                // With two battles there must be one file after the first and two after the
                // second; a battle that was not kept leaves the folder without any.
                Assert.Equal(recorder.KeptAt is null ? 0 : battle, files.Count);
                // The list puts the newest first, so files[0] is the battle just left.
                if (battle == battles) return (files.Count == 0 ? null : ReplayFile.Load(files[0], Content), folder);
            }
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("restart")]
    [InlineData("window")]
    [InlineData("sandbox")]
    public void A_battle_left_mid_way_is_kept_and_replays_to_where_it_was_left(string how)
    {
        var (replay, folder) = PlayAndLeave(how);
        try
        {
            Assert.NotNull(replay);
            var leave = replay!.Actions[^1];
            // The leave stands one step after End: End is the last step that was played, and the
            // leave is the last action of all.
            Assert.Equal(("leave", replay.End + 1), (leave.Kind, leave.Step));
            // Shows that the recording runs on into the fight and does not stop at the placements.
            Assert.True(replay.End > 150, "the steps of the fight are all in");
            Assert.Contains("\"result\":\"left\"", replay.Result);
            // The campaign battle was level index 3, so it is recorded as level 4.
            Assert.Equal(how == "sandbox" ? 0 : 4, replay.Level);

            var outcome = BattleSimulator.RunReplay(replay);
            Assert.Null(outcome.Divergence);
            Assert.Equal(replay.Result, outcome.Result.ToJson());
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_later_battle_of_the_same_game_records_from_its_own_start_not_the_last_battle_s_counts()
    {
        var (replay, folder) = PlayAndLeave("menu", battles: 2);
        try
        {
            // the last battle's fight had begun: its own start comes after its opening, and nothing at its first step
            Assert.True(replay!.Actions.Single(a => a.Kind == "start").Step > replay.Actions.Single(a => a.Kind == "opening").Step);
            // A check at the first step would come from counts still standing from the battle
            // before.
            Assert.All(replay.Checks, c => Assert.True(c.Step > 1));
            var outcome = BattleSimulator.RunReplay(replay);
            Assert.Null(outcome.Divergence);
            Assert.Equal(replay.Result, outcome.Result.ToJson());
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_battle_left_before_its_fight_began_is_not_kept()
    {
        var (replay, folder) = PlayAndLeave("menu", start: false);
        // Can be deleted before the assertion, because a kept replay would already have been read
        // into memory.
        Directory.Delete(folder, true);
        Assert.Null(replay);
    }

    // watches a replay as the window does (the replays list's WATCH), until the end panel it comes to shows
    private static (GameInstance game, HeadlessHost host) Watch(Replay replay)
    {
        // Watches on an empty profile. Only two frames are run here, enough for the scene to come
        // up; the callers run on to the end they expect.
        var game = new GameInstance(new MemoryPreferenceStore(), 1, Scenes.GameScenes.Create());
        var host = new HeadlessHost(game, 1f / 60f);
        EngineServices.Install(game, false);
        ReplayMode.Watch(game, replay);
        host.Frames(2);
        return (game, host);
    }

    [Fact]
    public void A_watched_replay_of_a_first_level_won_asks_for_no_rating_and_centres_its_tip_line()
    {
        // Level index 0 with seed 1 has to be a victory, which the next line checks: only a won
        // first level could bring up the rating panel.
        var recorded = Reread(Record(0, 1).Replay!);
        Assert.Contains("\"result\":\"victory\"", recorded.Result);
        var previous = GameInstance.Current;
        try
        {
            var (game, host) = Watch(recorded);
            var manager = game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
            // no card bar under a replay: the tip line stands in the middle
            var plate = game.Scene.FindByNameIncludingInactive("Tip plate")!.GetComponent<UiElement>()!;
            // An X of 0 is the middle, measured from the plate's anchor.
            Assert.Equal(0f, plate.AnchoredPosition.X);
            // Only shortens the wait: the battle is the same at 4x.
            game.Scene.FindByName("Manager")!.GetComponent<BattleSpeed>()!.SetSpeed(4f);
            Assert.True(host.Until(() => manager.EndShown, 200));
            Assert.True(Manager.victory);
            // a first level won would ask for stars (after its count-ups): not when the player only watched it
            host.Seconds(4f);
            // Looked up among inactive objects too, since the panel exists but must stay hidden.
            Assert.False(game.Scene.FindByNameIncludingInactive("Rate us")!.ActiveSelf);
        }
        finally { previous?.MakeCurrent(); }
    }

    [Fact]
    public void A_watched_replay_of_a_left_battle_stops_where_it_was_left_under_its_end_panel()
    {
        // The replay is already in memory, so watching it needs no file.
        var (replay, folder) = PlayAndLeave("menu");
        Directory.Delete(folder, true);
        var previous = GameInstance.Current;
        try
        {
            var (game, host) = Watch(replay!);
            var recorder = ReplayRecorder.Of(game)!;
            // the watcher clicks into the opening (which the recording did not cut short) and watches at 4x from the start
            host.Click(new Vector2(640, 360));
            host.Press(Key.Space);
            var speed = game.Scene.FindByName("Manager")!.GetComponent<BattleSpeed>()!;
            speed.SetSpeed(4f);
            // Checked at once, to be sure that the watcher's click and key did not take the speed
            // control away.
            Assert.Equal(4f, speed.Speed);
            var panel = game.Scene.FindByNameIncludingInactive("Replay end")!;
            Assert.True(host.Until(() => panel.ActiveSelf, 120));
            // The click and the space key belonged to the watcher: had they reached the battle as
            // actions, it would have parted from the recording.
            Assert.Null(recorder.Playback!.Divergence);
            Assert.Equal(replay!.Result, recorder.Replay.Result);
            // the battle stands still where the player left it
            var step = recorder.Step;
            host.Frames(30);
            // Thirty more frames bring no further step, and the time scale is 0.
            Assert.Equal((step, 0f), (recorder.Step, game.Time.TimeScale));
            // "0:0" with one more digit to follow means the battle was left after less than ten
            // seconds.
            Assert.Contains("left this battle here, after 0:0", panel.FindChild("Replay end summary")!.GetComponent<Text>()!.Value);
            // The note is for replays that played differently, so it stays hidden here.
            Assert.False(panel.FindChild("Replay note")!.ActiveSelf);
        }
        finally { previous?.MakeCurrent(); }
    }

    [Fact]
    public void A_watched_replay_of_a_battle_stopped_at_its_time_limit_stops_there_too()
    {
        // simulate's --max-seconds cut this battle short before either side won
        var cut = BattleSimulator.Run(2, DeploymentPlanner.Build(Content, 2, Deck(), "line", "centre"), 3, 8f, new MemoryPreferenceStore());
        // The limit was 8 seconds; had a side won sooner, the rest of the test would be about
        // another kind of end.
        Assert.Equal("timeout", cut.Result);
        var recorded = Reread(cut.Replay!);
        var previous = GameInstance.Current;
        try
        {
            var (game, host) = Watch(recorded);
            var recorder = ReplayRecorder.Of(game)!;
            var manager = game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
            var panel = game.Scene.FindByNameIncludingInactive("Replay end")!;
            // Waits for either panel, so a battle that wrongly played on to its real end stops the
            // wait early and fails on the next line.
            Assert.True(host.Until(() => panel.ActiveSelf || manager.EndShown, 120));
            Assert.True(panel.ActiveSelf);
            Assert.Null(recorder.Playback!.Divergence);
            Assert.Equal(recorded.End, recorder.Replay.End);
            Assert.Equal(recorded.Result, recorder.Replay.Result);
            // Reaching the time limit is not leaving: the replay must end without an action the
            // player never made.
            Assert.DoesNotContain(recorder.Replay.Actions, a => a.Kind == "leave");
            var step = recorder.Step;
            host.Frames(30);
            // Also checks that the battle's own end panel stays away while the fight stands still.
            Assert.Equal((step, 0f, false), (recorder.Step, game.Time.TimeScale, manager.EndShown));
            Assert.Contains("stopped here, at its time limit, after 0:0", panel.FindChild("Replay end summary")!.GetComponent<Text>()!.Value);
        }
        finally { previous?.MakeCurrent(); }
    }

    [Fact]
    public void A_watched_replay_that_plays_differently_says_what_and_where_in_its_end_panel()
    {
        var recorded = Reread(Record(2, 3).Replay!);
        var placed = recorded.Actions.First(a => a.Kind == "place");
        // Moves the first unit 3 to the side, which is enough for the battle to part from its
        // recording.
        placed.X += 3;
        var previous = GameInstance.Current;
        try
        {
            var (game, host) = Watch(recorded);
            var manager = game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
            Assert.True(host.Until(() => manager.EndShown, 300));
            host.Frames(2);
            // The changed battle may be won or lost, so the note is looked for in whichever panel
            // is open.
            var panel = manager.VictoryMenu!.ActiveSelf ? manager.VictoryMenu : manager.GameOverMenu!;
            var note = panel.FindChild("Replay note")!;
            Assert.True(note.ActiveSelf);
            // The whole sentence is matched, with the step number and some reason before the full
            // stop.
            Assert.Matches(@"^This replay played differently from the recorded battle at step \d+: .+\.$", note.GetComponent<Text>()!.Value);
        }
        finally { previous?.MakeCurrent(); }
    }

    [Fact]
    public void A_replay_beyond_the_content_files_limit_loads_and_one_beyond_its_own_is_refused_by_name()
    {
        var folder = Directory.CreateTempSubdirectory("tk-replay-size-").FullName;
        try
        {
            // a long battle of a big army, selected and ordered over and over
            var replay = Record(2, 1).Replay!;
            // Unit numbers from 1 up to the most a side may have, so each action carries the
            // longest list the content allows.
            var army = Enumerable.Range(1, GameContent.MaxUnitsPerSide).ToList();
            var at = replay.Actions.Last(a => a.Kind == "start").Step;
            // Keeps everything up to and including the step of the start; the new orders go
            // directly after it.
            var actions = replay.Actions.TakeWhile(a => a.Step <= at).ToList();
            // One hundred rounds of two actions, each with the full list, are what makes the file
            // so long.
            for (var i = 0; i < 100; i++)
            {
                actions.Add(new ReplayAction { Step = at, Kind = "select", Units = army });
                actions.Add(new ReplayAction { Step = at, Kind = "move", X = 1, Y = 0, Z = 2, Units = army });
            }
            // The later actions are put back behind the new ones, so the steps still run in
            // ascending order.
            replay.Actions = actions.Concat(replay.Actions.Where(a => a.Step > at)).ToList();
            var big = Path.Combine(folder, "big.json");
            ReplayFile.Save(replay, big);
            // Without this the test could pass with a file that never tried the difference between
            // the two limits.
            Assert.True(new FileInfo(big).Length > ContentFile.MaxBytes);
            Assert.Equal(actions.Count, ReplayFile.Load(big, Content).Actions.Count(a => a.Step <= at));

            var huge = Path.Combine(folder, "huge.json");
            // One byte over the replay's own limit, made by setting the length; no replay text is
            // needed, as the size alone must be refused.
            using (var f = File.Create(huge)) f.SetLength(ReplayFile.MaxBytes + 1);
            var e = Assert.Throws<ContentException>(() => ReplayFile.Load(huge, Content));
            Assert.StartsWith("huge.json", e.Message);
            Assert.Contains("path", e.Message);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_sandbox_battle_begun_at_once_as_restart_does_replays_to_the_same_line()
    {
        var game = new GameInstance(new MemoryPreferenceStore(), 3, Scenes.GameScenes.Create());
        var previous = GameInstance.Current;
        try
        {
            var host = new HeadlessHost(game, 1f / 60f);
            EngineServices.Install(game, false);
            // the opening cut short in the battle's first step and START pressed as soon as the screen settles
            SandboxMode.Open(game, BattleSetupFile.Load(Path.Combine(Content.Root, "battles", "knights-duel.json"), Content), skipOpening: true, startAtOnce: true);
            var manager = game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
            Assert.True(host.Until(() => manager.EndShown, 600));
            // The recorder closes the replay in the frame after the end is shown.
            host.Frame();
            var replay = Reread(ReplayRecorder.Of(game)!.Replay);
            // The skipped opening is an action like any other and must stand at the first step, or
            // the replay would sit through an opening that the battle did not have.
            Assert.Equal(1, replay.Actions.Single(a => a.Kind == "skip").Step);
            var outcome = BattleSimulator.RunReplay(replay);
            Assert.Null(outcome.Divergence);
            Assert.Equal(replay.Result, outcome.Result.ToJson());
        }
        finally { previous?.MakeCurrent(); }
    }

    [Fact]
    public void A_sandbox_battle_restarted_in_the_same_game_plays_the_same_battle_again()
    {
        var game = new GameInstance(new MemoryPreferenceStore(), 3, Scenes.GameScenes.Create());
        var previous = GameInstance.Current;
        try
        {
            var host = new HeadlessHost(game, 1f / 60f);
            EngineServices.Install(game, false);
            // archers walk, crowd and shoot: what one battle leaves in the game must not steer the next
            var setup = BattleSetupFile.Load(Path.Combine(Content.Root, "battles", "archers-v-giants.json"), Content);
            var results = new List<string>();
            for (var i = 0; i < 2; i++)
            {
                // The second round opens the same setup in the same game without making a new one,
                // just as a restart does.
                SandboxMode.Open(game, setup, skipOpening: true, startAtOnce: true);
                // Opening the sandbox builds a new scene, so the Manager is looked up again.
                var manager = game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
                Assert.True(host.Until(() => manager.EndShown, 600));
                host.Frame();
                results.Add(ReplayRecorder.Of(game)!.Replay.Result);
            }
            // The result line is compared as a whole, so any difference it reports between the two
            // battles fails.
            Assert.Equal(results[0], results[1]);
        }
        finally { previous?.MakeCurrent(); }
    }

    /// <summary>
    /// Text to find, text to put in its place, and a part of the expected message. GAME marks where
    /// the version stands, since the data cannot hold the running game's version. A lone "-" turns
    /// the number that follows negative, and "step": 5. makes a fraction of a second into more than
    /// five.
    /// </summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { "\"game\": \"GAME\"", "\"game\": \"0.1.0+old\"", "replay: game: is \"0.1.0+old\": the battle was recorded by another version of the game" },
        { "\"format\": 1", "\"format\": 9", "replay: format: is 9: the file was written by a newer version" },
        { "\"seed\": ", "\"speed\": 3, \"seed\": ", "speed" },
        { "\"level\": 3", "\"level\": 31", "replay: level: must be a level from 1 to 30" },
        { "\"kind\":\"start\"", "\"kind\":\"jump\"", "kind: \"jump\" is no action" },
        { "\"kind\":\"place\",\"card\":", "\"kind\":\"place\",\"card\":99,\"was\":", "was" },
        { "\"end\": ", "\"end\": -", "replay: end: must be a game step from 1" },
        { "\"step\": 0.", "\"step\": 5.", "replay: step: must be from" },
        { "\"kind\":\"place\",", "\"kind\":\"leave\",", "\"leave\" must be the last action" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_replay_is_refused_naming_the_file_and_field(string find, string put, string said)
    {
        // Record(2, 1) gives level 3, which the "level" case looks for.
        var text = ReplayFile.ToJson(Record(2, 1).Replay!).Replace("\"game\": \"" + ReplayFile.GameVersion + "\"", "\"game\": \"GAME\"");
        // All cases but the one about the version get the real version back; with GAME left in,
        // they would be refused for that and never reach their own fault.
        if (find != "\"game\": \"GAME\"") text = text.Replace("\"game\": \"GAME\"", "\"game\": \"" + ReplayFile.GameVersion + "\"");
        Assert.Contains(find, text);
        // Replaces all matches, so in the "leave" case each placement becomes a leave and the
        // first of them is already not the last action.
        var bad = text.Replace(find, put);
        var e = Assert.Throws<ContentException>(() => ReplayFile.Parse(bad, "bad.json", Content));
        Assert.StartsWith("bad.json", e.Message);
        Assert.Contains(said, e.Message);
    }

    [Fact]
    public void The_profile_keeps_the_newest_twenty_replays()
    {
        var folder = Directory.CreateTempSubdirectory("tk-replays-").FullName;
        try
        {
            var replay = Record(0, 1).Replay!;
            var t = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
            var kept = new List<string>();
            // Keeps three more than the limit, one minute apart, so the three oldest have to go.
            for (var i = 0; i < ReplayFile.Kept + 3; i++) kept.Add(ReplayFile.Keep(replay, folder, t.AddMinutes(i)));
            var list = ReplayFile.List(folder);
            Assert.Equal(ReplayFile.Kept, list.Count);
            // The newest comes first, and exactly the latest ones are left.
            Assert.Equal(kept.AsEnumerable().Reverse().Take(ReplayFile.Kept), list);
            Assert.Equal(replay.Result, ReplayFile.Load(list[0], Content).Result);
        }
        finally { Directory.Delete(folder, true); }
    }
}

/// <summary>
/// Tests the replays list in the main menu and ReplayHeader, which reads a replay's level, end and
/// result without loading it all. The menu test keeps three files in one profile folder, a good
/// one, one of another version and one damaged late in its text, and follows each from its row to
/// what WATCH does. LongReplayText makes texts longer than the part a header is read from.
/// </summary>
public class ReplaysMenuTests
{
    private static GameContent Content => GameContent.Shared;
    private static SimulationResult Record(int levelIndex, int seed) => ReplayTests.Record(levelIndex, seed);
    private static Replay Reread(Replay replay) => ReplayTests.Reread(replay);

    [Fact]
    public void The_replays_list_plays_a_kept_replay_without_touching_the_profile_and_names_a_foreign_one()
    {
        var content = GameContent.Shared;
        var folder = Directory.CreateTempSubdirectory("tk-replays-menu-").FullName;
        var previous = GameInstance.Current;
        try
        {
            var recorded = BattleSimulator.Run(2, DeploymentPlanner.Build(content, 2, Enumerable.Range(0, content.Tuning.DeckSlots).ToList(), "line", "centre"), 4, 600f, new MemoryPreferenceStore());
            // The dates are set by hand because the list is ordered by time: 2026, 2025 and 2024
            // give rows 0, 1 and 2.
            ReplayFile.Keep(recorded.Replay!, folder, new DateTime(2026, 1, 1, 10, 0, 0, DateTimeKind.Utc));
            var foreign = ReplayFile.ToJson(recorded.Replay!).Replace(ReplayFile.GameVersion, "0.9.0");
            var foreignPath = Path.Combine(ReplayFile.Folder(folder), "replay-20250101-000000.json");
            File.WriteAllText(foreignPath, foreign);
            File.SetLastWriteTimeUtc(foreignPath, new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc)); // the older one
            // a long one damaged far past its header: listed from its header, refused when watched
            var damagedPath = Path.Combine(ReplayFile.Folder(folder), "replay-20240101-000000.json");
            // Only the last action is damaged: in the array it alone has no comma before the line
            // break, and the last of the 6000 added actions is a "resume".
            File.WriteAllText(damagedPath, LongReplayText(recorded.Replay!).Replace("\"kind\":\"resume\"}\n", "\"kind\":\"jump\"}\n"));
            File.SetLastWriteTimeUtc(damagedPath, new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc));

            var profile = new MemoryPreferenceStore();
            profile.SetInt(ProfileKeys.Coins, 777);
            var game = new GameInstance(profile, 8, Scenes.GameScenes.Create());
            game.Options["profile-folder"] = folder;
            var host = new HeadlessHost(game, 1f / 60f);
            EngineServices.Install(game, false);
            game.LoadScene(BuildIndex.MainMenu);
            host.Frames(3);
            // Taken after the menu has loaded, so that anything the menu itself stores does not
            // count as a change made by watching.
            var before = profile.Snapshot();
            var view = game.Scene.FindByNameIncludingInactive("Replays")!.GetComponent<ReplaysView>()!;
            view.Open();
            host.Frames(2);
            var rows = view.list!.Content!.Transform.Children.Select(c => c.Object).ToList();
            Assert.Equal(3, rows.Count);
            Assert.Contains("LEVEL 3", rows[0].FindChild("Title")!.GetComponent<Text>()!.Value);
            Assert.StartsWith(recorded.Result.ToUpperInvariant() + ", ", rows[0].FindChild("Detail")!.GetComponent<Text>()!.Value);
            Assert.Contains("recorded by another version", rows[1].FindChild("Detail")!.GetComponent<Text>()!.Value);
            // The version is known from the header, so this row offers no WATCH at all.
            Assert.Null(rows[1].FindChild("Watch"));
            Assert.Contains("LEVEL 3", rows[2].FindChild("Title")!.GetComponent<Text>()!.Value);
            // Clicks the component and not the screen.
            rows[2].FindChild("Watch")!.GetComponent<Button>()!.Click(); // (the third row may be scrolled off)
            host.Frames(2);
            // No Manager means no battle scene was loaded: the replay was refused and the menu
            // stayed.
            Assert.Null(game.Scene.FindByName("Manager"));
            // the line names the file and where it is damaged, the note above the list what is wrong there
            Assert.EndsWith("replay-20240101-000000.json", rows[2].FindChild("Title")!.GetComponent<Text>()!.Value);
            Assert.Matches(@"^Cannot be watched: damaged at replay\.actions\[\d+\]: kind$", rows[2].FindChild("Detail")!.GetComponent<Text>()!.Value);
            Assert.Matches(@"^replay-20240101-000000\.json: replay\.actions\[\d+\]: kind: ""jump"" is no action$", view.note!.Value);
            // Once the damage is known the button is hidden, so the row cannot be tried again.
            Assert.False(rows[2].FindChild("Watch")!.ActiveSelf);

            host.ClickButton(rows[0].FindChild("Watch")!.GetComponent<Button>()!);
            host.Frames(2);
            var manager = game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
            var recorder = ReplayRecorder.Of(game)!;
            // A recorder with a Playback shows that this battle is a replay and not a new fight.
            Assert.NotNull(recorder.Playback);
            Assert.True(host.Until(() => manager.EndShown, 200));
            host.Frame();
            Assert.Null(recorder.Playback!.Divergence);
            // The watched battle makes its own record, and its result must equal the recorded one.
            Assert.Equal(recorded.Replay!.Result, recorder.Replay.Result);

            // back on the main menu the profile is the game's store again, as it was
            var buttons = game.Scene.FindByName("Victory buttons") ?? game.Scene.FindByName("Defeat buttons");
            // Takes the main menu button of whichever end panel the battle led to.
            host.ClickButton(buttons!.FindChild("Main menu")!.GetComponent<Button>()!);
            host.Frames(3);
            // The very same store object must be back, not one with equal values.
            Assert.Same(profile, game.Store);
            Assert.Equal(before, profile.Snapshot());
            // Watching must not add a replay of its own to the folder.
            Assert.Equal(3, ReplayFile.List(folder).Count);
        }
        finally
        {
            previous?.MakeCurrent();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Blanks around the name and its case do not count: " sandbox " and an empty name both give
    /// plain SANDBOX, while any other name follows in capitals.
    /// </summary>
    [Theory]
    [InlineData("Sandbox", "SANDBOX")]
    [InlineData("", "SANDBOX")]
    [InlineData(" sandbox ", "SANDBOX")]
    [InlineData("Ten knights a side", "SANDBOX: TEN KNIGHTS A SIDE")]
    public void The_list_names_the_editors_own_setup_once_and_a_named_one_after_its_name(string name, string title) =>
        Assert.Equal(title, ReplaysPanel.SetupTitle(name));

    // a replay's text grown past the header's bytes: the player paused and went on six thousand times at its last step
    private static string LongReplayText(Replay replay)
    {
        // Works on a copy, so the caller's replay keeps its own actions.
        var r = Reread(replay);
        // All are added at the replay's last step, which keeps the steps in order and leaves End
        // as it was.
        for (var i = 0; i < 6000; i++) r.Actions.Add(new ReplayAction { Step = r.End, Kind = i % 2 == 0 ? "pause" : "resume" });
        var text = ReplayFile.ToJson(r);
        // More than twice the header's bytes, so a cut at one and a half times still falls inside
        // the text.
        Assert.True(text.Length > 2 * ReplayHeader.HeadBytes);
        return text;
    }

    [Fact]
    public void A_replays_header_is_read_from_its_first_bytes_or_from_its_end_as_earlier_files_keep_it()
    {
        var folder = Directory.CreateTempSubdirectory("tk-replay-header-").FullName;
        try
        {
            var replay = Record(2, 1).Replay!;
            var text = LongReplayText(replay);
            // what follows the header is not looked at: a file cut off after it still lists
            var path = Path.Combine(folder, "long.json");
            // Cuts at one and a half times HeadBytes: past all the header may look at, yet well
            // before the end of the JSON.
            File.WriteAllText(path, text[..(ReplayHeader.HeadBytes * 3 / 2)]);
            var h = ReplayHeader.Read(path, Content);
            // A campaign battle has no setup, so its SetupName is null.
            Assert.Equal((3, (string?)null, replay.End, replay.Result), (h.Level, h.SetupName, h.End, h.Result));
            // The same file is not a whole replay: loading it must still fail, which shows that
            // only the header was read above.
            Assert.Throws<ContentException>(() => ReplayFile.Load(path, Content));

            // an earlier file with its end and result as its last fields
            var lines = text.Split('\n').ToList();
            // Two spaces of indentation pick out the top-level fields; fields of the same name
            // deeper in the text are not matched.
            var moved = lines.Where(l => l.StartsWith("  \"end\": ") || l.StartsWith("  \"result\": ")).ToList();
            lines.RemoveAll(moved.Contains);
            // The last line of this form closes the last top-level array, after which the two
            // fields are put.
            var last = lines.FindLastIndex(l => l == "  ]");
            // The array is no longer the last field, so it needs a comma. The end line keeps its
            // own, and the result line loses its comma as the new last field.
            lines[last] += ",";
            lines.InsertRange(last + 1, [moved[0], moved[1].TrimEnd(',')]);
            var old = Path.Combine(folder, "old.json");
            File.WriteAllText(old, string.Join('\n', lines));
            // Loading it in full first shows that the rearranged text is still a valid replay.
            Assert.Equal(replay.Result, ReplayFile.Load(old, Content).Result);
            // The whole header must be equal, wherever in the file its fields stand.
            Assert.Equal(h, ReplayHeader.Read(old, Content));

            // a sandbox battle's names its setup
            var setup = BattleSetupFile.Load(Path.Combine(Content.Root, "battles", "knights-duel.json"), Content);
            var sandbox = Path.Combine(folder, "sandbox.json");
            ReplayFile.Save(BattleSimulator.RunSetup(setup, "knights-duel.json", 600f).Replay!, sandbox);
            Assert.Equal((0, setup.Name), (ReplayHeader.Read(sandbox, Content).Level, ReplayHeader.Read(sandbox, Content).SetupName));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Same form as Damaged, but with the start of the whole message: file, entry, field and
    /// problem. The "gamma" case renames the game field and so makes it missing.
    /// </summary>
    public static TheoryData<string, string, string> DamagedHeaders => new()
    {
        { "{\n  \"format\"", "[{\n  \"format\"", "replay.json: file: text: must hold one JSON object" },
        { "{\n  \"format\": 1", "{\n  \"format\": 1 1", "replay.json: file: text: is not valid JSON" },
        { "\"format\": 1", "\"format\": 2", "replay.json: replay: format: is 2: the file was written by a newer version" },
        { "\"game\": \"GAME\"", "\"game\": \"0.1.0+old\"", "replay.json: replay: game: is \"0.1.0+old\": the battle was recorded by another version" },
        { "\"game\": \"GAME\"", "\"gamma\": \"GAME\"", "replay.json: replay: game: is missing" },
        { "\"level\": 3", "\"level\": 31", "replay.json: replay: level: must be a level from 1 to 30, not 31" },
        { "\"end\": ", "\"end\": -", "replay.json: replay: end: must be a game step from 1" },
        { "\"result\": ", "\"outcome\": ", "replay.json: replay: result: needs the battle's result line" },
    };

    [Theory]
    [MemberData(nameof(DamagedHeaders))]
    public void A_damaged_or_foreign_replays_header_is_refused_naming_the_file_and_field(string find, string put, string said)
    {
        var folder = Directory.CreateTempSubdirectory("tk-replay-header-").FullName;
        try
        {
            var text = ReplayFile.ToJson(Record(2, 1).Replay!).Replace("\"game\": \"" + ReplayFile.GameVersion + "\"", "\"game\": \"GAME\"");
            Assert.Contains(find, text);
            // The damage is done while GAME still marks the version, and the real version is put
            // in afterwards. The case that replaces the marker itself keeps its foreign version.
            text = text.Replace(find, put).Replace("\"game\": \"GAME\"", "\"game\": \"" + ReplayFile.GameVersion + "\"");
            var path = Path.Combine(folder, "replay.json");
            File.WriteAllText(path, text);
            var e = Assert.Throws<ContentException>(() => ReplayHeader.Read(path, Content));
            Assert.StartsWith(said, e.Message);

            // Overwrites the same file with one a byte over the replay limit: even the header
            // reader, which needs only a part, must refuse it by size.
            using (var f = File.Create(path)) f.SetLength(ReplayFile.MaxBytes + 1);
            Assert.StartsWith("replay.json: file: path:", Assert.Throws<ContentException>(() => ReplayHeader.Read(path, Content)).Message);
        }
        finally { Directory.Delete(folder, true); }
    }
}
