using System.Diagnostics;

namespace TwinKeeps.Engine.Tests;

// the crew of worker threads is the process's own: a test that watches it sleep, or counts what a run
// allocates, or needs the crew free for its own run, has it to itself
[CollectionDefinition(nameof(WorkerChunksTests), DisableParallelization = true)]
public sealed class WorkerChunksCollection;

[Collection(nameof(WorkerChunksTests))]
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
        var elsewhere = 0;
        var other = new WorkerChunks();
        chunks.Run(8, 4, _ =>
        {
            var me = Environment.CurrentManagedThreadId;
            chunks.Run(5, 4, _ =>
            {
                Interlocked.Increment(ref inner);
                if (Environment.CurrentManagedThreadId != me) Interlocked.Increment(ref elsewhere);
            });
            other.RunRanges(100, 4, 4, (from, to) =>
            {
                Interlocked.Add(ref inner, to - from);
                if (Environment.CurrentManagedThreadId != me) Interlocked.Increment(ref elsewhere);
            });
        });
        Assert.Equal(8 * 105, inner);
        Assert.Equal(0, elsewhere);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    public void A_chunk_held_up_does_not_hold_up_the_others(int threads)
    {
        // the first chunk taken waits until every other one is done: the run ends only if whoever is free
        // takes the next chunk not yet taken (a thread busy or asleep is not waited for)
        var chunks = new WorkerChunks();
        for (var run = 0; run < 20; run++)
        {
            const int n = 24;
            var done = 0;
            var first = -1;
            var sawTheRest = false;
            chunks.Run(n, threads, k =>
            {
                if (Interlocked.CompareExchange(ref first, k, -1) == -1)
                {
                    sawTheRest = SpinWait.SpinUntil(() => Volatile.Read(ref done) == n - 1, TimeSpan.FromSeconds(10));
                    return;
                }
                Interlocked.Increment(ref done);
            });
            Assert.True(sawTheRest, $"run {run}: {done} of {n - 1} other chunks done while one was held up");
        }
    }

    [Fact]
    public void An_idle_crew_sleeps_and_a_run_allocates_nothing()
    {
        var chunks = new WorkerChunks();
        var sum = 0L;
        Action<int> body = k => Interlocked.Add(ref sum, k);
        Action<int, int> range = (from, to) => Interlocked.Add(ref sum, to - from);
        for (var i = 0; i < 200; i++) { chunks.Run(32, 8, body); chunks.RunRanges(1000, 16, 8, range); }
        Assert.True(WorkerChunks.CrewSize >= 7);
        // (the test runner reports on threads of its own meanwhile, so only this thread's bytes are counted)
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) { chunks.Run(32, 8, body); chunks.RunRanges(1000, 16, 8, range); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1200L * (32 * 31 / 2 + 1000), sum);
        // a paused battle or a menu runs nothing: the crew must not keep cores busy waiting for it
        var asleep = SpinWait.SpinUntil(() => WorkerChunks.CrewAwake == 0, TimeSpan.FromSeconds(5));
        Assert.True(asleep, $"{WorkerChunks.CrewAwake} of {WorkerChunks.CrewSize} crew threads still awake a while after the last run");
        Assert.True(WorkerChunks.CrewWaitBeforeSleep < TimeSpan.FromMilliseconds(5));
        // and the sleepers come back for the next run
        var done = new int[64];
        chunks.Run(64, 8, k => Interlocked.Increment(ref done[k]));
        Assert.All(done, d => Assert.Equal(1, d));
    }

    // Each thread of a run takes a stretch of the chunks of its own first, the same stretch run after run,
    // so what it wrote in one run is still in its cache in the next (while no thread is late)
    [Fact]
    public void A_chunk_is_mostly_taken_by_the_thread_that_took_it_in_the_run_before()
    {
        var chunks = new WorkerChunks();
        const int count = 64;
        var takers = new int[count];
        Action<int> body = k =>
        {
            takers[k] = Environment.CurrentManagedThreadId;
            var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 20000; // 50 us of work
            while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
        };
        var kept = new List<double>();
        var before = new int[count];
        for (var run = 0; run < 30; run++)
        {
            chunks.Run(count, 8, body);
            if (run > 0) kept.Add(takers.Where((t, k) => t == before[k]).Count() / (double)count);
            Array.Copy(takers, before, count);
        }
        kept.Sort();
        // taken at random, about one chunk in eight would stay with its thread (seldom more than one in
        // four); a busy machine that keeps helpers waiting mixes some runs up, but not every one
        Assert.True(kept[^1] >= 0.5, $"chunks kept to their threads: {string.Join(", ", kept)}");
    }

    // A battle simulated without a window steps back to back, its runs a millisecond or two apart: the
    // crew waits through such pauses rather than sleeping and being woken every step. A game drawn at its
    // frame rate pauses longer between steps, and the crew goes back to its short wait before it sleeps.
    [Fact]
    public void The_crew_waits_through_short_pauses_between_runs_but_not_through_long_ones()
    {
        var chunks = new WorkerChunks();
        Action<int> body = _ => { };
        // the most crew threads seen awake as a pause after a run ends, and how long they wait at the last
        // (a busy machine may stretch some pauses: the runs go on until the crew has learnt, or long enough)
        (int MostAwake, TimeSpan Wait) RunsApart(double ms, int runs, Func<TimeSpan, bool> learnt)
        {
            var (most, wait) = (0, WorkerChunks.CrewWaitNow);
            for (var i = 0; i < runs || (!learnt(wait) && i < 20 * runs); i++)
            {
                chunks.Run(16, 8, body);
                var until = Stopwatch.GetTimestamp() + (long)(ms * Stopwatch.Frequency / 1000);
                while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(50);
                (most, wait) = (Math.Max(most, WorkerChunks.CrewAwake), WorkerChunks.CrewWaitNow);
            }
            return (most, wait);
        }
        var longest = WorkerChunks.CrewWaitBeforeSleep;
        var (awake, wait) = RunsApart(0.5, 80, w => w == longest);
        Assert.Equal(longest, wait);
        // (sleeping after their short wait, none would be; a busy machine may keep a thread or two off its core
        // for longer than the long wait, and those sleep as they should)
        Assert.True(awake >= 4, $"at most {awake} of 7 crew threads awake between runs half a millisecond apart");
        (_, wait) = RunsApart(10, 80, w => w < TimeSpan.FromMilliseconds(0.5));
        Assert.True(wait < TimeSpan.FromMilliseconds(0.5), $"waits {wait} between runs 10 ms apart");
        // the longest wait still ends in sleep once the runs stop
        RunsApart(0.5, 80, w => w == longest);
        Assert.True(SpinWait.SpinUntil(() => WorkerChunks.CrewAwake == 0, TimeSpan.FromSeconds(5)));
    }
}
