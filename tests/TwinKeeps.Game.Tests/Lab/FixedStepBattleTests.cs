using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Lab;
using TwinKeeps.Game.Scenes;
using TwinKeeps.Game.Tests.Battle;

namespace TwinKeeps.Game.Tests.Lab;

/// <summary>
/// The window draws frames of whatever length the machine manages and the player changes the speed; the game
/// steps in fixed steps all the same, so the battle is the one a headless run of the same seed plays.
/// </summary>
public class FixedStepBattleTests
{
    private static BattleSetup Setup(string file)
    {
        var setup = BattleSetupFile.Load(Path.Combine(GameContent.FindRoot(), "battles", file), GameContent.Shared);
        setup.Step = GameTime.DefaultStepSeconds;
        return setup;
    }

    // Plays a set-up battle: regular frames of one step up to the start of the fight, then frames as
    // `drive` makes them. Returns the state at the step after the battle's end (the same step in every run).
    private static string Play(BattleSetup setup, Action<HeadlessHost, BattleSpeed, Random>? drive)
    {
        var game = new GameInstance(new MemoryPreferenceStore(), setup.Seed, GameScenes.Create());
        game.SetService(setup);
        var previous = GameInstance.Current;
        try
        {
            var host = new HeadlessHost(game, setup.Step);
            EngineServices.Install(game, false);
            TwinKeeps.Game.App.LevelManager.LevelId = SandboxLayout.LevelIndex(setup, GameContent.Shared);
            game.LoadScene(BuildIndex.Battle);
            var manager = game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
            Assert.True(host.Until(() => manager.OpeningOver, 30));
            host.Frames(2);
            manager.StartFight();
            var speed = manager.Object.GetComponent<BattleSpeed>()!;
            string? end = null;
            game.GameStepStarting += g =>
            {
                if (end is null && (Manager.victory || Manager.gameOver))
                    end = $"step {g.Time.SceneSteps} t {manager.t:0.###} kills {Manager.enemiesKilled}/{Manager.playersKilled} victory {Manager.victory} " +
                          manager.Object.GetComponent<BattleReport>()!.ToJson();
            };
            var rnd = new Random(11);
            for (var frames = 0; end is null && frames < 200_000; frames++)
            {
                drive?.Invoke(host, speed, rnd);
                host.Frame();
            }
            Assert.NotNull(end);
            return end;
        }
        finally { previous?.MakeCurrent(); }
    }

    // frames between 4 and 45 ms; now and then another speed, a stop with a few single steps, and on again
    private static void Irregular(HeadlessHost host, BattleSpeed speed, Random rnd)
    {
        host.FrameSeconds = (float)(0.004 + rnd.NextDouble() * 0.041);
        var roll = rnd.Next(40);
        if (roll == 0) speed.SetSpeed(BattleSpeed.SandboxSpeeds[rnd.Next(BattleSpeed.SandboxSpeeds.Length)]);
        else if (roll == 1 && !speed.Stopped) speed.ToggleStop();
        else if (roll is 2 or 3 && speed.Stopped) speed.StepOnce();
        else if (roll == 4 && speed.Stopped) speed.ToggleStop();
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(4f)]
    [InlineData(0.25f)]
    public void A_fight_at_another_speed_in_frames_of_one_step_is_the_same_battle(float x)
    {
        var setup = Setup("knights-duel.json");
        var plain = Play(setup, null);
        Assert.Contains("victory True", plain);
        Assert.Equal(plain, Play(setup, (host, speed, _) =>
        {
            if (speed.Speed != x) speed.SetSpeed(x);
        }));
    }

    [Fact]
    public void Frames_of_irregular_length_with_changing_speed_stops_and_single_steps_play_the_headless_battle()
    {
        var setup = Setup("knights-duel.json");
        Assert.Equal(Play(setup, null), Play(setup, Irregular));
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(4f)]
    public void A_click_on_the_field_places_one_unit_and_space_switches_the_selection_once_at_any_speed(float scale)
    {
        var f = BattleFixture.Battle(0);
        f.Press(f.Deploy.Deck_cards[0].Object.GetComponent<Button>()!);
        var gold = CharacterManager.gold;
        var selecting = CharacterManager.selectionMode;
        f.Game.Time.TimeScale = scale;
        f.ClickGround(0, -32);
        f.Host.Press(Key.Space);
        f.Host.Frames(8);
        Assert.Single(f.Tagged("Knight"));
        Assert.Equal(gold - 10, CharacterManager.gold);
        Assert.NotEqual(selecting, CharacterManager.selectionMode);
    }

    // the camera glides on real time: as far in half a second at 30 or 60 frames a second, at 4x or stopped
    [Theory]
    [InlineData(1f / 60f, 1f)]
    [InlineData(1f / 30f, 1f)]
    [InlineData(1f / 60f, 4f)]
    [InlineData(1f / 60f, 0f)]
    public void The_camera_moves_as_far_in_the_same_real_time_at_any_frame_rate_or_speed(float frame, float scale)
    {
        var f = BattleFixture.Battle(0);
        var cam = f.Game.Scene.Objects.Select(o => o.GetComponent<CamController>()).First(c => c is { IsActive: true })!;
        f.Host.FrameSeconds = frame;
        f.Game.Time.TimeScale = scale;
        var from = cam.Transform.Position;
        f.Host.Frame(i => i.SetKey(Key.D, true));
        f.Host.Seconds(0.5f - frame);
        f.Host.Frame(i => i.SetKey(Key.D, false));
        Assert.Equal(0.5f * CamController.movespeed, System.Numerics.Vector3.Distance(from, cam.Transform.Position), 1);
    }
}
