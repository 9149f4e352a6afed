using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace TwinKeeps.Engine;

/// <summary>
/// Runs the chunks 0..count of one piece of work on the worker crew and the calling thread together, and
/// returns once every chunk is done. Each thread takes the chunks of a stretch of its own first (the same
/// stretch run after run), then any chunk not yet taken until none is left, so a worker that is slow to
/// come (a busy machine) holds nothing up: the others do whatever is left. The crew's threads are made
/// once for the whole process and kept; between runs they wait a moment for the next one (longer while
/// runs follow each other closely, as in a battle simulated without a window) and then sleep, so an idle
/// game burns no core. A run allocates nothing.
/// The crew does one run at a time: a run asked for while it is busy (a chunk that runs chunks itself,
/// or another game on another thread) has its chunks done on its own thread.
/// </summary>
public sealed class WorkerChunks
{
    /// <summary>Runs body(k) for every k in 0..count, on up to <paramref name="threads"/> threads in all.</summary>
    public void Run(int count, int threads, Action<int> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (count <= 0) return;
        if (threads > 1) Crew.Grow(threads - 1);
        if (threads <= 1 || count == 1 || !Crew.TryOwn())
        {
            for (var k = 0; k < count; k++) body(k);
            return;
        }
        try { Crew.RunOwned(count, threads, body); }
        finally { Crew.Free(); }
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
        if (threads > 1) Crew.Grow(threads - 1);
        if (chunks <= 1 || threads <= 1 || !Crew.TryOwn())
        {
            work(0, n);
            return;
        }
        (rangeN, rangeCount, rangeWork) = (n, chunks, work);
        rangeBody ??= k => rangeWork!(k * rangeN / rangeCount, (k + 1) * rangeN / rangeCount);
        try { Crew.RunOwned(chunks, threads, rangeBody); }
        finally
        {
            rangeWork = null;
            Crew.Free();
        }
    }

    /// <summary>Crew threads made so far (they are made as runs first ask for them, and kept).</summary>
    internal static int CrewSize => Crew.Size;

    /// <summary>Crew threads that are not asleep: running a chunk or waiting a moment for the next run.</summary>
    internal static int CrewAwake => Crew.Awake;

    /// <summary>The longest a crew thread waits for the next run before it sleeps.</summary>
    internal static TimeSpan CrewWaitBeforeSleep => TimeSpan.FromTicks(Crew.MostSpinTicks * TimeSpan.TicksPerSecond / Stopwatch.Frequency);

    /// <summary>How long a crew thread waits now for the next run before it sleeps.</summary>
    internal static TimeSpan CrewWaitNow => TimeSpan.FromTicks(Crew.SpinNow * TimeSpan.TicksPerSecond / Stopwatch.Frequency);

    // The process's one crew of worker threads and the run it is doing.
    private static class Crew
    {
        private const int MostHelpers = 63;
        // A crew thread waits a while for the next run before it sleeps: the runs of one game step follow
        // each other closely, while a paused battle or a menu runs none. It waits at least this long...
        internal static readonly long SpinTicks = Stopwatch.Frequency / 5000; // 0.2 ms
        // ...and, while most pauses between runs of late are short enough, this long, which bridges them
        // (game steps that follow each other at once, as a battle simulated without a window plays): a
        // sleeping crew takes tens of microseconds to wake, each time
        internal static readonly long MostSpinTicks = Stopwatch.Frequency * 3 / 1000; // 3 ms
        private static long spinTicks = SpinTicks;
        // pauses longer than the shortest wait in this stretch of runs and in the last one, and how many
        // of them the longest wait bridges
        private static int longPauses, bridged, longPausesBefore, bridgedBefore;
        private static int runsInStretch;
        private const int StretchRuns = 32;
        private static long lastRunEnded;

        public static long SpinNow => Volatile.Read(ref spinTicks);

        private static Helper[] helpers = [];
        private static int owned;

        // the run: a run opens when runNumber grows, after everything else here is set for it
        private static Action<int>? body;
        // The chunks are shared out in as many stretches as the run has threads, the run's own thread's
        // first, then each helper's, so that a thread takes the same chunks run after run (what it wrote
        // in the last run is still in its cache) while none is late. Each stretch's cursor holds its next
        // chunk and its end in one number: a taker counts the next chunk up and does it if it lies before
        // the end, then takes from the other stretches once its own is done. A helper that comes after
        // its run has ended (or in a later run) finds nothing of an old run to do.
        private const int CursorStride = 8; // a cursor a cache line
        private static readonly long[] cursors = new long[(MostHelpers + 1) * CursorStride];
        private static int stretches;
        private static int unfinished;
        private static int wanted;
        private static int runNumber;
        private static Exception? failure;
        private static int awake;

        public static int Size => Volatile.Read(ref helpers).Length;
        public static int Awake => Volatile.Read(ref awake);

        private static readonly object growing = new();

        // Makes the crew threads a run of this many helpers needs, also when this run is done on its own
        // thread (the crew busy elsewhere): the threads are made once, in the first runs, never later in a
        // steady frame. Runs ask for their whole thread count, not just what their chunks need now, so a
        // battle whose crowd grows into more chunks makes no thread halfway through its fight.
        public static void Grow(int extra)
        {
            extra = Math.Min(extra, MostHelpers);
            if (Volatile.Read(ref helpers).Length >= extra) return;
            lock (growing)
            {
                var crew = helpers;
                if (crew.Length >= extra) return;
                var more = new Helper[extra];
                for (var i = 0; i < more.Length; i++) more[i] = i < crew.Length ? crew[i] : new Helper(i, Volatile.Read(ref runNumber));
                Volatile.Write(ref helpers, more);
            }
        }

        // Learns from the pause before a run how long the crew should wait before it sleeps: the longest
        // wait while three in four of the recent pauses that outlast the shortest are bridged by it.
        // Called by the run's thread only while it owns the crew.
        private static void Paused(long now)
        {
            var pause = lastRunEnded == 0 ? long.MaxValue : now - lastRunEnded;
            if (pause > SpinTicks)
            {
                longPauses++;
                if (pause <= MostSpinTicks) bridged++;
            }
            if (++runsInStretch >= StretchRuns)
            {
                (longPausesBefore, bridgedBefore) = (longPauses, bridged);
                (longPauses, bridged, runsInStretch) = (0, 0, 0);
            }
            var (pauses, bridgeable) = (longPauses + longPausesBefore, bridged + bridgedBefore);
            Volatile.Write(ref spinTicks, pauses > 0 && bridgeable * 4 >= pauses * 3 ? MostSpinTicks : SpinTicks);
        }

        public static bool TryOwn() => Interlocked.CompareExchange(ref owned, 1, 0) == 0;

        public static void Free() => Volatile.Write(ref owned, 0);

        public static void RunOwned(int count, int threads, Action<int> work)
        {
            var extra = Math.Min(Math.Min(threads, count) - 1, MostHelpers);
            var crew = Volatile.Read(ref helpers);
            Paused(Stopwatch.GetTimestamp());
            body = work;
            failure = null;
            wanted = extra;
            Volatile.Write(ref unfinished, count);
            var parts = extra + 1;
            for (var p = 0; p < parts; p++)
            {
                var from = (long)p * count / parts;
                var to = (long)(p + 1) * count / parts;
                Volatile.Write(ref cursors[p * CursorStride], to << 32 | from);
            }
            Volatile.Write(ref stretches, parts);
            // opens the run: helpers still waiting see it at once, sleeping ones are woken
            Interlocked.Increment(ref runNumber);
            for (var i = 0; i < extra; i++) crew[i].Wake();
            Take(0);
            // the chunks still running elsewhere are short: spin and yield for them, never napping a whole millisecond
            var wait = new SpinWait();
            while (Volatile.Read(ref unfinished) > 0) wait.SpinOnce(sleep1Threshold: -1);
            body = null;
            lastRunEnded = Stopwatch.GetTimestamp();
            if (failure is { } e)
            {
                failure = null;
                ExceptionDispatchInfo.Throw(e);
            }
        }

        // takes chunks from stretch `home` on, then from the others in turn, until none is left
        private static void Take(int home)
        {
            var parts = Volatile.Read(ref stretches);
            for (var q = 0; q < parts; q++)
            {
                var p = home + q;
                if (p >= parts) p -= parts;
                ref var cursor = ref cursors[p * CursorStride];
                while (true)
                {
                    var taken = Interlocked.Increment(ref cursor) - 1;
                    var k = (int)(uint)taken;
                    if (k >= (int)(taken >> 32)) break;
                    try { body!(k); }
                    catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
                    finally { Interlocked.Decrement(ref unfinished); }
                }
            }
        }

        private sealed class Helper
        {
            private readonly int index;
            private readonly SemaphoreSlim wake = new(0);
            // 1 while the thread sleeps (or is about to) and nobody has woken it yet
            private int sleeping;
            private int seen;

            public Helper(int index, int runNumberNow)
            {
                this.index = index;
                seen = runNumberNow;
                Interlocked.Increment(ref awake);
                new Thread(Loop) { IsBackground = true, Name = $"worker chunks {index + 1}" }.Start();
            }

            // called after the run number grew: a thread that went to sleep before that is woken exactly once
            public void Wake()
            {
                if (Volatile.Read(ref sleeping) != 0 && Interlocked.Exchange(ref sleeping, 0) == 1) wake.Release();
            }

            private void Loop()
            {
                var since = Stopwatch.GetTimestamp();
                while (true)
                {
                    WaitForRun(since);
                    // a thread the run does not want waits on from where it was: runs of fewer threads
                    // than the crew has leave the rest asleep
                    if (index >= Volatile.Read(ref wanted)) continue;
                    Take(index + 1);
                    since = Stopwatch.GetTimestamp();
                }
            }

            private void WaitForRun(long since)
            {
                for (var i = 0; ; i++)
                {
                    var now = Volatile.Read(ref runNumber);
                    if (now != seen) { seen = now; return; }
                    if ((i & 63) == 63)
                    {
                        if (Stopwatch.GetTimestamp() - since > Volatile.Read(ref spinTicks)) break;
                        // on a crowded machine the thread that would start the next run may need this core
                        Thread.Yield();
                    }
                    else Thread.SpinWait(20);
                }
                Interlocked.Exchange(ref sleeping, 1);
                if (Volatile.Read(ref runNumber) != seen && Interlocked.Exchange(ref sleeping, 0) == 1)
                {
                    // a run opened meanwhile, and nobody has woken this thread for it
                    seen = Volatile.Read(ref runNumber);
                    return;
                }
                Interlocked.Decrement(ref awake);
                wake.Wait();
                Interlocked.Increment(ref awake);
                seen = Volatile.Read(ref runNumber);
            }
        }
    }
}
