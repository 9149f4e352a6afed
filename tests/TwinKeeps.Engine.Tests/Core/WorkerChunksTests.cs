namespace TwinKeeps.Engine.Tests;

public class WorkerChunksTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 1)]
    [InlineData(3, 8)]
    [InlineData(64, 4)]
    [InlineData(1000, 8)]
    public void Every_chunk_runs_once_run_after_run(int count, int threads)
    {
        var chunks = new WorkerChunks();
        for (var run = 0; run < 50; run++)
        {
            // a different count every run, so a helper left over from the last run must not take a chunk of this one twice
            var n = count + run % 3;
            var done = new int[n];
            chunks.Run(n, threads, k => Interlocked.Increment(ref done[k]));
            Assert.All(done, d => Assert.Equal(1, d));
        }
    }

    [Fact]
    public void A_failing_chunk_fails_the_run_after_the_others_finish_and_the_next_run_still_works()
    {
        var chunks = new WorkerChunks();
        var done = 0;
        var e = Assert.Throws<InvalidOperationException>(() => chunks.Run(40, 4, k =>
        {
            if (k == 13) throw new InvalidOperationException("chunk 13");
            Interlocked.Increment(ref done);
        }));
        Assert.Equal("chunk 13", e.Message);
        Assert.Equal(39, done);
        var again = 0;
        chunks.Run(40, 4, _ => Interlocked.Increment(ref again));
        Assert.Equal(40, again);
    }

    [Fact]
    public void A_chunk_that_runs_the_same_chunks_again_has_them_done_on_its_own_thread()
    {
        var chunks = new WorkerChunks();
        var inner = 0;
        chunks.Run(8, 4, _ => chunks.Run(5, 4, _ => Interlocked.Increment(ref inner)));
        Assert.Equal(40, inner);
    }
}
