/*
 * Plays whole sandbox battles in a headless host and checks what they leave behind: an untouched
 * profile, a setup file in the battles folder, and an end panel that pays nothing. Enter puts
 * known coins and XP in a profile, points the game at a folder and opens a setup; Editor then runs
 * frames until the opening is over, so it comes before any placement or click on START. Buttons
 * are found by object name, and results are read from Manager, partly from its static fields. A
 * restart puts a new Manager in the scene, so tests fetch it again instead of keeping the old one.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Lab;

namespace TwinKeeps.Game.Tests.Lab;

public class SandboxTests
{
    /// <summary>
    /// Hands the in-memory store back as its own type, so a test can compare Snapshot and SaveCount
    /// before and after a battle.
    /// </summary>
    private static (HeadlessHost host, MemoryPreferenceStore profile, string folder) Enter(BattleSetup setup)
    {
        var profile = new MemoryPreferenceStore();
        var (host, folder) = Enter(setup, profile);
        return (host, profile, folder);
    }

    /// <summary>
    /// Coins and XP get non-zero values before the sandbox opens, so a payout or a reset would both
    /// show up against them. A test passes its own folder when its store already writes there; null
    /// makes a fresh temporary one.
    /// </summary>
    private static (HeadlessHost host, string folder) Enter(BattleSetup setup, IPreferenceStore profile, string? folder = null)
    {
        folder ??= Directory.CreateTempSubdirectory("tk-sandbox-").FullName;
        profile.SetInt(ProfileKeys.Coins, 1234);
        profile.SetInt(ProfileKeys.Xp, 77);
        var game = new GameInstance(profile, 3, Scenes.GameScenes.Create());
        // Battle files end up in the "battles" folder under this path, so it has to be set before
        // SandboxMode.Open.
        game.Options["profile-folder"] = folder;
        var host = new HeadlessHost(game, 1f / 30f);
        EngineServices.Install(game, false);
        SandboxMode.Open(game, setup);
        return (host, folder);
    }

    /// <summary>
    /// Looks the Manager up on each call, so it also serves to get the current editor after an
    /// undo. Tests that ignore the result call it just for the wait.
    /// </summary>
    private static SandboxEditor Editor(HeadlessHost host)
    {
        var manager = host.Game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
        Assert.True(host.Until(() => manager.OpeningOver, 30));
        host.Frames(2);
        return manager.Object.GetComponent<SandboxEditor>()!;
    }

    [Fact]
    public void A_sandbox_battle_for_both_sides_pays_nothing_and_its_setup_is_kept()
    {
        var (host, profile, folder) = Enter(new BattleSetup { Name = "Sandbox", Field = 0, Seed = 5 });
        // Taken after Enter, so the coins and XP it wrote belong to the baseline.
        var before = profile.Snapshot();
        var saves = profile.SaveCount;
        var editor = Editor(host);
        var manager = host.Game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;

        // a strong army of the player's, and an enemy-only kind on the other side
        editor.Level(9);
        // Count moves along a ladder instead of adding units: from 1, two steps give 10, three
        // give 25 and eight give 1000.
        editor.Count(3);
        Assert.True(editor.PlaceAt(new Vector3(0, 0, -10)));
        editor.Side(1);
        // The loop below ends only when Kind() reports this key, so the kinds on offer for side 1
        // must include it.
        var enemyOnly = GameContent.Shared.EnemyOnlyUnits[0].Key;
        while (editor.Kind() != enemyOnly) editor.Kind(1);
        // Nine levels and three count steps down bring the brush back to level 1 and a single
        // unit, which the enemy assertions rely on.
        editor.Level(-9);
        editor.Count(-3);
        Assert.True(editor.PlaceAt(new Vector3(0, 0, 10)));
        host.Frames(2);
        Assert.Equal(25, host.Game.Scene.TaggedRaw(UnitTemplates.PlayerTag).Count(o => o.ActiveInHierarchy));
        // An enemy-tagged object without Stats compares null with 1 and is not counted.
        Assert.Equal(1, host.Game.Scene.TaggedRaw(UnitTemplates.EnemyTag).Count(o => o.ActiveInHierarchy && o.GetComponent<Stats>()?.level == 1));

        host.Game.Scene.FindByName("Start")!.GetComponent<Button>()!.Click();
        Assert.True(host.Until(() => Manager.canStart, 10));
        manager = ManagerOf(host);
        Assert.True(host.Until(() => Manager.victory || Manager.gameOver, 600));
        // The battle is decided before its end is shown, so this needs a wait of its own; leaving
        // earlier would skip whatever the end might write.
        Assert.True(host.Until(() => manager.EndShown, 60));

        Assert.Equal(before, profile.Snapshot());
        // Equal snapshots would not reveal a save that wrote the same values again; the save count
        // does.
        Assert.Equal(saves, profile.SaveCount);
        manager.MainMenu();
        host.Frames(3);
        // Leaving must put back the very same store object, so later writes reach the player's
        // profile again.
        Assert.Same(profile, host.Game.Store);
        Assert.Null(host.Game.GetService<BattleSetup>());

        var kept = BattleSetupFile.Load(Path.Combine(folder, "battles", SandboxMode.LastFile), GameContent.Shared);
        // A click is kept as one entry with Count 25, whereas the painted line in the undo test
        // adds ten entries.
        Assert.Equal([(GameContent.Shared.PlayerUnits[0].Key, 10, 25)], kept.Player.Units.Select(u => (u.Kind, u.Level, u.Count)));
        Assert.Equal([(enemyOnly, 1, 1)], kept.Enemy.Units.Select(u => (u.Kind, u.Level, u.Count)));
    }

    [Theory]
    [InlineData(null, 6, true)]   // no budget: 250 units at once
    [InlineData(1000, 0, true)]   // one unit well inside the budget
    [InlineData(500, 6, false)]   // 250 units are more than 500 gold
    public void A_side_places_only_what_its_budget_pays(int? budget, int countSteps, bool placed)
    {
        var (host, _, _) = Enter(new BattleSetup { Name = "Sandbox", Field = 0, Player = new ArmySetup { Budget = budget } });
        var editor = Editor(host);
        editor.Count(countSteps);
        Assert.Equal(placed, editor.PlaceAt(new Vector3(0, 0, -10)));
        // A refusal is for the whole placement: 250 units against 500 gold leave the list empty,
        // not filled as far as the gold goes.
        Assert.Equal(placed ? 1 : 0, SandboxMode.Of(host.Game)!.Setup.Player.Units.Count);
    }

    [Fact]
    public void The_overlay_reads_the_profile_and_keeps_every_write_to_itself()
    {
        var profile = new MemoryPreferenceStore();
        profile.SetInt("a", 1);
        profile.SetString("b", "x");
        var overlay = new SandboxStore(profile);
        overlay.SetInt("a", 2);
        // The key still exists in the profile underneath, so the overlay has to remember the
        // deletion; otherwise the read would fall through to "x".
        overlay.DeleteKey("b");
        overlay.SetFloat("c", 0.5f);
        // Called before the profile is checked, so that writes passed on only at save time would
        // be caught too.
        overlay.Save();
        Assert.Equal((2, "", false, 0.5f), (overlay.GetInt("a"), overlay.GetString("b"), overlay.HasKey("b"), overlay.GetFloat("c")));
        Assert.Equal((1, "x", false), (profile.GetInt("a"), profile.GetString("b"), profile.HasKey("c")));
        overlay.DeleteAll();
        Assert.False(overlay.HasKey("a"));
        // DeleteAll hides the profile's keys from the overlay's reader without removing them.
        Assert.True(profile.HasKey("a"));
    }

    /// <summary>
    /// Searches the scene each time, since a reference kept across a restart would still belong to
    /// the former battle.
    /// </summary>
    private static Manager ManagerOf(HeadlessHost host) => host.Game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;

    /// <summary>
    /// Six level 3 knights face six level 1 militia, each side in a single row, 12 apart along Z
    /// and without castles. The fixed seed lets a restart be compared with the run before it.
    /// </summary>
    private static BattleSetup Duel(int seed = 4) => new()
    {
        Name = "Duel", Field = 0, Seed = seed,
        Player = new ArmySetup { Castles = false, Units = [new UnitSetup { Kind = "knight", Level = 3, X = 0, Z = -6, Count = 6, Columns = 6 }] },
        Enemy = new ArmySetup { Castles = false, Units = [new UnitSetup { Kind = "militia", Level = 1, X = 0, Z = 6, Count = 6, Columns = 6 }] },
    };

    [Fact]
    public void A_sandbox_battle_to_its_end_leaves_the_profile_file_byte_for_byte_as_it_was()
    {
        // The store and the battle files share this folder, so it is passed to Enter explicitly.
        var folder = Directory.CreateTempSubdirectory("tk-sandbox-file-").FullName;
        var store = new FilePreferenceStore(folder);
        try
        {
            var (host, _) = Enter(Duel(), store, folder);
            var file = Path.Combine(folder, FilePreferenceStore.FileName);
            // Read once Enter has written its coins and XP, the last change to this file that the
            // test allows.
            var before = File.ReadAllBytes(file);
            var editor = Editor(host);
            Assert.True(editor.PlaceAt(new Vector3(10, 0, -10)));
            host.Game.Scene.FindByName("Start")!.GetComponent<Button>()!.Click();
            var manager = ManagerOf(host);
            Assert.True(host.Until(() => manager.EndShown, 600));
            // At 1/30 a step this is three more seconds, enough to catch a save that comes shortly
            // after the end is shown.
            host.Frames(90);
            Assert.Equal(before, File.ReadAllBytes(file));
            // A previous-version file may exist, but one newer than the profile file itself fails
            // the test.
            Assert.False(File.Exists(Path.Combine(folder, FilePreferenceStore.PreviousFileName)) &&
                         File.GetLastWriteTimeUtc(Path.Combine(folder, FilePreferenceStore.PreviousFileName)) > File.GetLastWriteTimeUtc(file));
            // The battle file did reach the same folder, so the unchanged profile is not just the
            // result of nothing being written there.
            Assert.True(File.Exists(Path.Combine(folder, "battles", SandboxMode.LastFile)));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_end_names_the_winner_pays_nothing_and_restart_plays_the_same_battle_at_once()
    {
        var (host, profile, _) = Enter(Duel());
        var before = profile.Snapshot();
        Editor(host);
        host.Game.Scene.FindByName("Start")!.GetComponent<Button>()!.Click();
        var manager = ManagerOf(host);
        Assert.True(host.Until(() => manager.EndShown, 600));
        var end = manager.Object.GetComponent<SandboxEnd>()!;
        // The panel may open some time after EndShown turns true, hence the second wait.
        Assert.True(host.Until(() => end.panel!.ActiveInHierarchy, 5));
        // no reward box, stars or count-up: the end is the sandbox's own panel
        Assert.False(manager._rewardBox!.Object.ActiveInHierarchy);
        Assert.False(manager.VictoryMenu!.ActiveInHierarchy || manager.GameOverMenu!.ActiveInHierarchy || manager.RewardsPanel!.ActiveInHierarchy);
        // BlueWon is a nullable bool, so null would call for RED WINS just as false does.
        Assert.Equal(end.BlueWon == true ? "BLUE WINS" : "RED WINS", end.title!.Value);
        // Copied before any restart, because the kill counts are static and the next battle
        // changes them.
        var first = (manager.t, Manager.enemiesKilled, Manager.playersKilled, end.BlueWon);
        Assert.Equal(before, profile.Snapshot());

        // the same setup plays the same battle (pressing START between two steps, as here, may begin it one step apart)
        (float, int, int, bool?) Restart()
        {
            // Nothing here clicks START: the restart itself has to bring the battle to canStart.
            host.Game.Scene.FindByName("Sandbox restart")!.GetComponent<Button>()!.Click();
            host.Frames(2);
            var again = ManagerOf(host);
            Assert.True(host.Until(() => Manager.canStart, 10));
            Assert.True(host.Until(() => again.EndShown, 600));
            Assert.True(host.Until(() => again.Object.GetComponent<SandboxEnd>()!.panel!.ActiveInHierarchy, 5));
            return (again.t, Manager.enemiesKilled, Manager.playersKilled, again.Object.GetComponent<SandboxEnd>()!.BlueWon);
        }
        var second = Restart();
        Assert.Equal((first.Item2, first.Item3, first.Item4), (second.Item2, second.Item3, second.Item4));
        // One step is about 0.033, so 0.04 allows a difference of one step but not of two (0.067).
        Assert.InRange(second.Item1 - first.t, -0.04f, 0.04f);
        // Both of these battles began through the restart button, so even their times must match
        // exactly.
        Assert.Equal(second, Restart());
        Assert.Equal(before, profile.Snapshot());
    }

    [Fact]
    public void Battle_files_save_under_a_name_load_back_and_a_bad_one_is_refused_with_file_and_field()
    {
        var (host, _, folder) = Enter(Duel());
        Editor(host);
        var files = ManagerOf(host).Object.GetComponent<BattleFilesPanel>()!;
        Assert.False(files.SaveNamed("last"));
        // Nothing in this name can go into a file name, so it is refused.
        Assert.False(files.SaveNamed(" ?! "));
        Assert.True(files.SaveNamed("My duel: 6 v 6"));
        // The file name is lower case with one hyphen for each run of other characters: the colon
        // and space after "duel" become a single "-". The typed name survives inside the file.
        var saved = Path.Combine(folder, "battles", "my-duel-6-v-6.json");
        Assert.Equal("My duel: 6 v 6", BattleSetupFile.Load(saved, GameContent.Shared).Name);
        // saved again with nothing typed: under its own name
        Assert.True(files.SaveNamed(""));
        // Had the second save made a file of its own, there would be three.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(folder, "battles"), "*.json").Length);

        files.OpenLoad();
        var listed = files.list!.Content!.Transform.Children.Select(c => c.Object.Name).ToList();
        Assert.Contains("File my-duel-6-v-6.json", listed);
        Assert.Contains("File archers-v-giants.json", listed);
        // By alphabet "archers" would precede "my-duel", so this order shows that the player's own
        // file is listed ahead of the one that ships with the game.
        Assert.True(listed.IndexOf("File my-duel-6-v-6.json") < listed.IndexOf("File archers-v-giants.json"));

        var manager = ManagerOf(host);
        File.WriteAllText(Path.Combine(folder, "battles", "newer.json"), "{\"version\": 7, \"terrain\": \"snow\"}");
        Assert.False(files.LoadFile(Path.Combine(folder, "battles", "newer.json")));
        Assert.Contains("newer.json: battle: version", files.loadMessage!.Value);
        Assert.Contains("newer version", files.loadMessage.Value);
        // Copies a valid file and spoils only the knights' level, so the message must point at
        // player.units[0]. The text has to match the saved spacing exactly; without a match the
        // copy would stay valid and load.
        File.WriteAllText(Path.Combine(folder, "battles", "broken.json"), File.ReadAllText(saved).Replace("\"level\": 3", "\"level\": 12"));
        Assert.False(files.LoadFile(Path.Combine(folder, "battles", "broken.json")));
        Assert.Contains("broken.json: player.units[0]: level", files.loadMessage.Value);
        host.Frames(2);
        // A refused file must leave the open scene alone, so the Manager is still the same object.
        Assert.Same(manager, ManagerOf(host));

        Assert.True(files.LoadFile(Path.Combine(GameContent.FindRoot(), "battles", "archers-v-giants.json")));
        host.Frames(2);
        Assert.Equal("archers-v-giants", Path.GetFileNameWithoutExtension("archers-v-giants.json"));
        Assert.Equal(BattleSetupFile.Load(Path.Combine(GameContent.FindRoot(), "battles", "archers-v-giants.json"), GameContent.Shared).Name, SandboxMode.Of(host.Game)!.Setup.Name);
    }

    [Fact]
    public void A_click_on_a_unit_in_the_fight_follows_it_with_the_camera_until_F()
    {
        var (host, _, _) = Enter(Duel());
        Editor(host);
        host.Game.Scene.FindByName("Start")!.GetComponent<Button>()!.Click();
        host.Seconds(0.5f);
        var manager = ManagerOf(host);
        var follow = manager.Object.GetComponent<FollowCamera>()!;
        var cam = Camera.Main!;
        var unit = host.Game.Scene.TaggedRaw(UnitTemplates.EnemyTag).First(o => o.ActiveInHierarchy).GetComponent<Character>()!;
        // Aims one unit above the character's position and projects it afresh on each call, since
        // both unit and camera may move.
        Vector2 OnScreen(Character c) { var s = cam.WorldToScreen(c.Transform.Position + Vector3.UnitY); return new Vector2(s.X, s.Y); }

        // a drag across the unit is no click
        var at = OnScreen(unit);
        // Presses 60 pixels left of the unit, moves to 60 right and releases there, so the
        // pointer's path crosses the unit without counting as a click.
        host.Frame(i => { i.SetPointer(at - new Vector2(60, 0)); i.SetPointerButton(0, true); });
        host.Frame(i => i.SetPointer(at + new Vector2(60, 0)));
        host.Frame(i => i.SetPointerButton(0, false));
        Assert.Null(follow.Followed);

        host.Click(OnScreen(unit));
        Assert.NotNull(follow.Followed);
        // Asks for some enemy unit, not for the one aimed at.
        Assert.Equal(UnitTemplates.EnemyTag, follow.Followed!.Object.Tag);
        Assert.True(follow.stopButton!.Object.ActiveInHierarchy);
        host.Seconds(2f);
        var camera = follow.camera!.Transform;
        var f = camera.Forward;
        // Follows the view direction down to the ground at Y = 0: from height 10 with a forward Y
        // of -0.5 the factor is 20.
        var focus = camera.Position + f * (-camera.Position.Y / f.Y);
        // Followed may have become null during the two seconds; the clicked unit's position is
        // then used.
        var followed = follow.Followed ?? unit;
        Assert.True(Vector2.Distance(new Vector2(focus.X, focus.Z), new Vector2(followed.Transform.Position.X, followed.Transform.Position.Z)) < 1.5f,
            $"the camera looks at {focus}, the unit is at {followed.Transform.Position}");

        host.Press(Key.F);
        Assert.Null(follow.Followed);
        Assert.False(follow.stopButton!.Object.ActiveInHierarchy);
    }

    [Fact]
    public void A_side_takes_up_to_5000_painted_units_and_refuses_one_more()
    {
        var (host, _, folder) = Enter(new BattleSetup { Name = "Sandbox", Field = 0 });
        var editor = Editor(host);
        editor.Count(8);
        editor.Shape(1);
        Assert.Equal((1000, BrushShape.Block), (editor.PerPlacement, editor.Brush));
        // Five blocks 60 wide and 7 deep start 9 apart, from Z -55 to -48 up to -19 to -12, so
        // they never overlap.
        for (var i = 0; i < 5; i++) Assert.True(editor.PlaceAt(new Vector3(-30, 0, -55 + i * 9), new Vector3(30, 0, -48 + i * 9)));
        host.Frames(2);
        Assert.Equal(5000, host.Game.Scene.TaggedRaw(UnitTemplates.PlayerTag).Count(o => o.ActiveInHierarchy));
        // Back to one unit per placement, so the refused one is exactly number 5001.
        editor.Count(-8);
        Assert.False(editor.PlaceAt(new Vector3(0, 0, -10)));
        Assert.Contains("at most 5000", editor.Note);
        // the other side still has its own 5000
        editor.Side(1);
        Assert.True(editor.PlaceAt(new Vector3(0, 0, 20)));
        Assert.Equal(5000, BattleSetupFile.Load(Path.Combine(folder, "battles", SandboxMode.LastFile), GameContent.Shared).Player.Units.Sum(u => u.Count));
    }

    [Fact]
    public void Undo_takes_back_the_last_placement_a_painted_line_at_once()
    {
        var (host, _, _) = Enter(new BattleSetup { Name = "Sandbox", Field = 0 });
        var editor = Editor(host);
        editor.Count(2); // 10
        Assert.True(editor.PlaceAt(new Vector3(-20, 0, -20), new Vector3(20, 0, -20)));
        editor.Side(1);
        Assert.True(editor.PlaceAt(new Vector3(0, 0, 20)));
        // This object stays the live setup through both undos, so it is fetched once, while the
        // editor is fetched anew.
        var setup = SandboxMode.Of(host.Game)!.Setup;
        Assert.Equal((10, 1), (setup.Player.Units.Count, setup.Enemy.Units.Count));

        editor.Undo();
        editor = Editor(host);
        Assert.Equal((10, 0), (setup.Player.Units.Count, setup.Enemy.Units.Count));
        // Takes back the player's line although side 1 was the last one chosen: undo goes by the
        // order of placements, not by side.
        editor.Undo();
        Editor(host);
        Assert.Empty(setup.Player.Units);
        Assert.DoesNotContain(host.Game.Scene.TaggedRaw(UnitTemplates.PlayerTag), o => o.ActiveInHierarchy);
    }

    [Fact]
    public void The_pause_dialogues_restart_plays_the_same_setup_again_and_its_menu_leaves_the_sandbox()
    {
        var (host, profile, _) = Enter(Duel());
        Editor(host);
        host.Game.Scene.FindByName("Start")!.GetComponent<Button>()!.Click();
        host.Seconds(1f);
        var manager = ManagerOf(host);
        manager.PauseGame();
        host.Frames(2);
        manager.pauseDialogue!.FindChild("Restart")!.GetComponent<Button>()!.Click();
        host.Frames(2);
        var again = ManagerOf(host);
        Assert.NotSame(manager, again);
        Assert.True(host.Until(() => Manager.canStart, 10));
        // The restart came from a paused game, so the time scale must be back at 1 for the new
        // battle to run at normal speed.
        Assert.Equal(1f, host.Game.Time.TimeScale);
        again.PauseGame();
        host.Frames(2);
        again.pauseDialogue!.FindChild("Main menu")!.GetComponent<Button>()!.Click();
        host.Frames(3);
        Assert.Same(profile, host.Game.Store);
        Assert.Null(SandboxMode.Of(host.Game));
    }

    [Fact]
    public void A_sandbox_battles_replay_ends_with_the_sandboxs_panel_and_edit_goes_back_to_the_setup()
    {
        var (host, profile, _) = Enter(Duel());
        var before = profile.Snapshot();
        var editor = Editor(host);
        // Adds a seventh unit to the six knights, so the sum checked after Edit shows that the
        // changed setup came back.
        Assert.True(editor.PlaceAt(new Vector3(12, 0, -8)));
        host.Game.Scene.FindByName("Start")!.GetComponent<Button>()!.Click();
        Assert.True(host.Until(() => ManagerOf(host).EndShown, 600));
        // Taken once the end is shown, so the recording covers the whole battle.
        var replay = ReplayMode.Of(ReplayRecorder.Of(host.Game));
        Assert.NotNull(replay);

        ReplayMode.Watch(host.Game, replay!);
        host.Frames(2);
        var watched = ManagerOf(host);
        Assert.NotNull(watched.Object.GetComponent<FollowCamera>());
        Assert.True(host.Until(() => watched.EndShown, 600));
        var end = watched.Object.GetComponent<SandboxEnd>()!;
        Assert.True(host.Until(() => end.panel!.ActiveInHierarchy, 5));
        Assert.False(watched._rewardBox!.Object.ActiveInHierarchy || watched.VictoryMenu!.ActiveInHierarchy || watched.GameOverMenu!.ActiveInHierarchy);

        host.Game.Scene.FindByName("Sandbox edit")!.GetComponent<Button>()!.Click();
        host.Frames(2);
        Assert.Null(ReplayMode.Of(host.Game));
        var mode = SandboxMode.Of(host.Game)!;
        // The mode must hold the real profile again; an overlay in its place would leave the game
        // on the wrong store after the sandbox.
        Assert.Same(profile, mode.Profile);
        Assert.Equal(7, mode.Setup.Player.Units.Sum(u => u.Count));
        Editor(host);
        Assert.Equal(before, profile.Snapshot());
    }
}
