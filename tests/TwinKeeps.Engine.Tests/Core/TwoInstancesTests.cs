/*
 * Runs two games in one process and checks that neither sees the other's per-game statics, clock,
 * sequences or random numbers. Counter reaches its count through GameInstance.Active, so the
 * result depends on which game is current when it is read.
 */
namespace TwinKeeps.Engine.Tests;

public class TwoInstancesTests
{
    private sealed class Counter : Component
    {
        private sealed class Shared { public int frames; }

        public static int Frames => GameInstance.Active.Statics<Shared>().frames;

        protected internal override void OnFrame()
        {
            var s = GameInstance.Active.Statics<Shared>();
            s.frames++;
            Assert.Same(Game, GameInstance.Active);
        }
    }

    [Fact]
    public void Two_games_in_one_process_keep_their_own_process_wide_fields_time_and_sequences()
    {
        var host = new HeadlessHost(seed: 1);
        var client = new HeadlessHost(seed: 1);
        host.Game.CreateObject("a").AddComponent<Counter>();
        client.Game.CreateObject("b").AddComponent<Counter>();
        var ticks = 0;
        System.Collections.IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        host.Game.Scene.Objects[0].Components[0].StartSequence(Tick());

        // The client runs only when i is 0, 2 or 4, so 3 frames against the host's 5; equal counts
        // could hide a shared field.
        for (var i = 0; i < 5; i++) { host.Frame(); if (i % 2 == 0) client.Frame(); }

        // Frames reads the active game's statics, so each game must be made current before its
        // count is checked.
        host.Game.MakeCurrent();
        Assert.Equal(5, Counter.Frames);
        Assert.Equal(5, host.Game.Time.FrameCount);
        client.Game.MakeCurrent();
        Assert.Equal(3, Counter.Frames);
        Assert.Equal(3, client.Game.Time.FrameCount);
        Assert.Equal(6, ticks); // once at the start, then once per host frame
        Assert.Equal(host.Game.Random.Range(0, 1_000_000), client.Game.Random.Range(0, 1_000_000));
    }
}
