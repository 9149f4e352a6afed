using System.Runtime.ExceptionServices;

namespace TwinKeeps.Engine;

/// <summary>
/// Runs the chunks 0..count of one piece of work on pool threads and the calling thread together, and
/// returns once every chunk is done. Each thread takes the next chunk not yet taken until none is left,
/// so the calling thread does them all if the pool is slow to come (a busy machine). The helpers are
/// kept from run to run, so a run allocates nothing. One run at a time: a chunk that runs the same
/// instance again gets its chunks done on its own thread.
/// </summary>
public sealed class WorkerChunks
{
    private Helper[] helpers = [];
    private Action<int>? body;
    // chunks not yet taken: each taker counts it down and does the chunk it reaches, so a helper that
    // wakes after its run has ended (or in a later run) finds nothing of an old run to do
    private int untaken = -1;
    private int unfinished;
    private int running;
    private Exception? failure;

    /// <summary>Runs body(k) for every k in 0..count, on up to <paramref name="threads"/> threads in all.</summary>
    public void Run(int count, int threads, Action<int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (count <= 0) return;
        if (threads <= 1 || count == 1 || Interlocked.Exchange(ref running, 1) != 0)
        {
            for (var k = 0; k < count; k++) body(k);
            return;
        }
        try
        {
            var extra = Math.Min(threads, count) - 1;
            if (helpers.Length < extra)
            {
                var more = new Helper[extra];
                for (var i = 0; i < more.Length; i++) more[i] = i < helpers.Length ? helpers[i] : new Helper(this);
                helpers = more;
            }
            this.body = body;
            failure = null;
            Volatile.Write(ref unfinished, count);
            // opens the run to the helpers: everything they read is set before this
            Interlocked.Exchange(ref untaken, count);
            for (var i = 0; i < extra; i++) ThreadPool.UnsafeQueueUserWorkItem(helpers[i], preferLocal: false);
            Take();
            // the chunks still running elsewhere are short: spin and yield for them, never napping a whole millisecond
            var wait = new SpinWait();
            while (Volatile.Read(ref unfinished) > 0) wait.SpinOnce(sleep1Threshold: -1);
            this.body = null;
            if (failure is { } e) ExceptionDispatchInfo.Throw(e);
        }
        finally { Volatile.Write(ref running, 0); }
    }

    private Action<int>? rangeBody;
    private Action<int, int>? rangeWork;
    private int rangeN, rangeCount;

    /// <summary>
    /// Runs work(from, to) over 0..n cut into <paramref name="chunks"/> ranges of about equal length, chunk k
    /// being k*n/chunks up to (k+1)*n/chunks, on up to <paramref name="threads"/> threads; one chunk or fewer
    /// runs work(0, n) here.
    /// </summary>
    public void RunRanges(int n, int chunks, int threads, Action<int, int> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (chunks <= 1 || threads <= 1 || Volatile.Read(ref running) != 0)
        {
            work(0, n);
            return;
        }
        (rangeN, rangeCount, rangeWork) = (n, chunks, work);
        rangeBody ??= k => rangeWork!(k * rangeN / rangeCount, (k + 1) * rangeN / rangeCount);
        try { Run(chunks, threads, rangeBody); }
        finally { rangeWork = null; }
    }

    private void Take()
    {
        while (true)
        {
            var k = Interlocked.Decrement(ref untaken);
            if (k < 0) return;
            try { body!(k); }
            catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
            finally { Interlocked.Decrement(ref unfinished); }
        }
    }

    private sealed class Helper(WorkerChunks owner) : IThreadPoolWorkItem
    {
        public void Execute() => owner.Take();
    }
}
