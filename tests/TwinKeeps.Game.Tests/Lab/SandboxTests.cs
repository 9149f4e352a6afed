using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Lab;

namespace TwinKeeps.Game.Tests.Lab;

public class SandboxTests
{
    private static (HeadlessHost host, MemoryPreferenceStore profile, string folder) Enter(BattleSetup setup)
    {
        var folder = Directory.CreateTempSubdirectory("tk-sandbox-").FullName;
        var profile = new MemoryPreferenceStore();
        profile.SetInt(ProfileKeys.Coins, 1234);
        profile.SetInt(ProfileKeys.Xp, 77);
        var game = new GameInstance(profile, 3, Scenes.GameScenes.Create());
        game.Options["profile-folder"] = folder;
        var host = new HeadlessHost(game, 1f / 30f);
        EngineServices.Install(game, false);
        SandboxMode.Open(game, setup);
        return (host, profile, folder);
    }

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
        var before = profile.Snapshot();
        var saves = profile.SaveCount;
        var editor = Editor(host);
        var manager = host.Game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;

        // a strong army of the player's, and an enemy-only kind on the other side
        editor.Level(9);
        editor.Count(3);
        Assert.True(editor.PlaceAt(new Vector3(0, 0, -10)));
        editor.Side(1);
        var enemyOnly = GameContent.Shared.EnemyOnlyUnits[0].Key;
        while (editor.Kind() != enemyOnly) editor.Kind(1);
        editor.Level(-9);
        editor.Count(-3);
        Assert.True(editor.PlaceAt(new Vector3(0, 0, 10)));
        host.Frames(2);
        Assert.Equal(25, host.Game.Scene.TaggedRaw(UnitTemplates.PlayerTag).Count(o => o.ActiveInHierarchy));
        Assert.Equal(1, host.Game.Scene.TaggedRaw(UnitTemplates.EnemyTag).Count(o => o.ActiveInHierarchy && o.GetComponent<Stats>()?.level == 1));

        host.Game.Scene.FindByName("Start")!.GetComponent<Button>()!.Click();
        Assert.True(host.Until(() => Manager.victory || Manager.gameOver, 600));
        host.Until(() =>
        {
            if (manager._rewardBox is { } box && box.Object.ActiveInHierarchy) Simulation.PlayerInput.PressOk(host, box);
            return manager.EndShown;
        }, 60);

        Assert.Equal(before, profile.Snapshot());
        Assert.Equal(saves, profile.SaveCount);
        manager.MainMenu();
        host.Frames(3);
        Assert.Same(profile, host.Game.Store);
        Assert.Null(host.Game.GetService<BattleSetup>());

        var kept = BattleSetupFile.Load(Path.Combine(folder, "battles", SandboxMode.LastFile), GameContent.Shared);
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
        overlay.DeleteKey("b");
        overlay.SetFloat("c", 0.5f);
        overlay.Save();
        Assert.Equal((2, "", false, 0.5f), (overlay.GetInt("a"), overlay.GetString("b"), overlay.HasKey("b"), overlay.GetFloat("c")));
        Assert.Equal((1, "x", false), (profile.GetInt("a"), profile.GetString("b"), profile.HasKey("c")));
        overlay.DeleteAll();
        Assert.False(overlay.HasKey("a"));
        Assert.True(profile.HasKey("a"));
    }
}
