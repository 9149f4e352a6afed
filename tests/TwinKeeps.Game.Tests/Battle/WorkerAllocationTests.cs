using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Tests.Battle;

// counts the bytes of every thread in the process, so nothing else may run beside it
[CollectionDefinition(nameof(WorkerAllocationTests), DisableParallelization = true)]
public sealed class WorkerAllocationCollection;

[Collection(nameof(WorkerAllocationTests))]
public class WorkerAllocationTests
{
    [Fact]
    public void A_steady_battle_frame_allocates_no_more_on_worker_threads_than_on_one()
    {
        const int Frames = 40;
        long Play(int threads)
        {
            var f = BattleFixture.Field(seed: 3, frameSeconds: 1f / 30f);
            TargetChoice.Of(f.Game).Threads = threads;
            f.Castle(true, 0, -90, 1_000_000);
            f.Castle(false, 0, 90, 1_000_000);
            // far enough apart that they only walk while measured, and enough units a side that the navigation steps, the target grids and the guesses are all shared out
            for (var i = 0; i < 1100; i++)
            {
                var player = i % 2 == 0;
                var k = i / 2;
                f.Unit("swordsman", player, -55 + (k % 55) * 2f, (player ? -30 : 30) + (player ? -1 : 1) * (k / 55) * 2f, still: false);
            }
            f.Host.Frame();
            Manager.canStart = true;
            // the first frames size the buffers and bring the pool threads up
            for (var i = 0; i < 30; i++) f.Host.Frame();
            var before = GC.GetTotalAllocatedBytes(true);
            for (var i = 0; i < Frames; i++) f.Host.Frame();
            return GC.GetTotalAllocatedBytes(true) - before;
        }
        Play(4);
        var one = Play(1);
        var four = Play(4);
        // the battle is the same on both, so is what it allocates itself; a little room for the pool's own bookkeeping
        Assert.True(four <= one + 64 * Frames, $"1 thread: {one / Frames} bytes per frame, 4 threads: {four / Frames} bytes per frame");
    }
}
