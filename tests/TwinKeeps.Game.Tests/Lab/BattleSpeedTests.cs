/*
 * Checks that the speed control changes how fast a fight runs, never how it goes. One test
 * compares BattleSimulator results at several speeds; the others run the battle scene in a
 * HeadlessHost, begun by Fight, and watch the time scale and the manager's clock t. Sandbox and
 * campaign fights differ only in whether a setup is registered before the scene loads.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Lab;
using TwinKeeps.Game.Simulation;

namespace TwinKeeps.Game.Tests.Lab;

public class BattleSpeedTests
{
    private static BattleSetup Duel() =>
        BattleSetupFile.Load(Path.Combine(GameContent.FindRoot(), "battles", "knights-duel.json"), GameContent.Shared);

    [Theory]
    [InlineData(2f)]
    [InlineData(4f)]
    [InlineData(0.25f)]
    public void A_faster_or_slower_fight_is_the_same_battle(float speed)
    {
        var setup = Duel();
        var normal = BattleSimulator.RunSetup(setup, "knights-duel.json", 120);
        var other = BattleSimulator.RunSetup(setup, "knights-duel.json", 120, speed: speed);
        // Makes sure the battle is decided within 120 seconds, so the comparison covers a whole
        // fight and not two timeouts.
        Assert.Equal("victory", normal.Result);
        Assert.Equal(normal.ToJson(), other.ToJson());
    }

    // a sandbox fight (or a campaign one) running in the battle scene, its speed control at hand
    private static (HeadlessHost host, Manager manager, BattleSpeed speed) Fight(bool sandbox)
    {
        var setup = Duel();
        var game = new GameInstance(new MemoryPreferenceStore(), setup.Seed, Scenes.GameScenes.Create());
        // With no setup registered, the same scene plays campaign level index 0.
        if (sandbox) game.SetService(setup);
        var host = new HeadlessHost(game, setup.Step);
        EngineServices.Install(game, false);
        TwinKeeps.Game.App.LevelManager.LevelId = 0;
        game.LoadScene(BuildIndex.Battle);
        var manager = game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
        // The fight is started only after the opening, and the frames on either side let the scene
        // take up each change.
        Assert.True(host.Until(() => manager.OpeningOver, 30));
        host.Frames(2);
        manager.StartFight();
        host.Frames(2);
        return (host, manager, manager.Object.GetComponent<BattleSpeed>()!);
    }

    /// <summary>
    /// Down in one frame and up in the next, so repeated calls are separate presses and not one
    /// held key.
    /// </summary>
    private static void Press(HeadlessHost host, Key key)
    {
        host.Frame(i => i.SetKey(key, true));
        host.Frame(i => i.SetKey(key, false));
    }

    [Fact]
    public void The_keys_stop_step_and_change_the_speed_of_a_sandbox_fight()
    {
        var (host, manager, speed) = Fight(sandbox: true);
        Assert.Equal(1f, host.Game.Time.TimeScale);

        Press(host, Key.P);
        Assert.True(speed.Stopped);
        // Written as "not true" because the dialogue may be missing: null passes, an open dialogue
        // fails.
        Assert.NotEqual(true, manager.pauseDialogue?.ActiveSelf);
        var t = manager.t;
        host.Frames(10);
        Assert.Equal(t, manager.t);

        // one step moves the fight on by one game step, and it stands again
        Press(host, Key.Period);
        host.Frames(5);
        // Five frames ran after the key, yet the clock may gain only one frame's worth.
        Assert.Equal(t + host.FrameSeconds, manager.t, 5);

        // Nine presses overshoot on purpose: the speed must hold at 4 and then at 0.25. One press
        // up from 0.25 gives 0.5.
        foreach (var (key, times, expected) in new[] { (Key.RightBracket, 9, 4f), (Key.LeftBracket, 9, 0.25f), (Key.RightBracket, 1, 0.5f) })
        {
            for (var i = 0; i < times; i++) Press(host, key);
            Assert.Equal(expected, speed.Speed);
            // Choosing a speed while stopped must not set the fight going.
            Assert.Equal(0f, host.Game.Time.TimeScale);
        }
        Press(host, Key.P);
        Assert.False(speed.Stopped);
        Assert.Equal(0.5f, host.Game.Time.TimeScale);
        t = manager.t;
        host.Frames(4);
        // Four frames at half speed move the clock by two frames' time.
        Assert.Equal(t + 4 * host.FrameSeconds * 0.5f, manager.t, 4);
    }

    [Fact]
    public void A_campaign_fight_goes_round_its_three_speeds_and_the_pause_dialogue_still_stops_it()
    {
        var (host, manager, speed) = Fight(sandbox: false);
        Assert.Equal([1f, 2f, 4f], speed.Speeds);
        var seen = new List<float>();
        for (var i = 0; i < 3; i++) { speed.Cycle(); seen.Add(speed.Speed); }
        Assert.Equal([2f, 4f, 1f], seen);
        // A fourth turn leaves the speed at 2x, so resuming can be told apart from a plain reset
        // to 1x.
        speed.Cycle();

        manager.PauseGame();
        host.Frames(3);
        Assert.Equal(0f, host.Game.Time.TimeScale);
        manager.ResumeGame();
        host.Frames(2);
        Assert.Equal(2f, host.Game.Time.TimeScale);

        // the fight's end gives the time back at 1x
        Manager.victory = true;
        // The 2x chosen above still applies here, so a time scale of 1 can only come from the
        // fight's end.
        host.Frames(2);
        Assert.Equal(1f, host.Game.Time.TimeScale);
    }
}
