using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace TwinKeeps.Engine;

/// <summary>
/// Navigation of one game instance: the navigation surface (once built), its obstacles, and every active
/// agent, stepped together once per frame after the components' frame steps: paths are planned (within a
/// budget of work per frame), agents steer along them, avoid each other through a spatial hash, are pushed
/// out of obstacles and kept on the surface. Without a surface agents walk an open plane and still avoid
/// each other.
/// </summary>
public sealed class NavigationWorld : IFrameService
{
    private const float LookAhead = 1.5f;
    private const float Horizon = 1.0f;
    private const int MaxNeighbours = 10;
    private const float MaxStride = 0.4f;

    private readonly GameInstance game;
    private readonly List<NavigationAgent> agents = new();
    private readonly List<NavigationObstacle> obstacles = new();
    private readonly List<NavigationObstacle> pendingObstacles = new();
    private int planCursor;
    private int lastVersion;
    private long frame;

    // Each agent's slot (its WorldIndex) keeps where the agent stands across steps: the place the last
    // step left it at is the truth while nothing else touches its transform, so it is not read back from
    // the transform every step. The transform's change count after the step's own writes tells whether
    // anything else moved or turned it since (a placement, a warp, a drag, a new parent): then it is read anew.
    private Transform?[] bodies = new Transform?[64];
    private long[] seenVersion = new long[64];
    // the world place as last read from or written to the transform, and the heading (degrees about the
    // up axis) the transform's rotation gave when it was last looked at, while that rotation is unchanged
    private Vector3[] placed = new Vector3[64];
    private float[] heading = new float[64];
    private bool[] headingKnown = new bool[64];

    // per-frame scratch, reused
    private Vector2[] pos = new Vector2[64];
    private Vector2[] vel = new Vector2[64];
    private Vector2[] want = new Vector2[64];
    private float[] rad = new float[64];
    // The neighbours' side of every look around, in the hash's bucket order (entry k is agent
    // hash.Sorted[k]), so a bucket is read in a row: radius and pinning for the step, the velocities the
    // agents go into the move with, and where they stood at the start of the phase being worked (the
    // places at the hash and after the second push apart in one, after the move and the first push in the other).
    private Vector2[] placesA = new Vector2[64];
    private Vector2[] placesB = new Vector2[64];
    private Vector2[] sortedVel = new Vector2[64];
    private float[] sortedRad = new float[64];
    private bool[] sortedPinned = new bool[64];
    private bool[] pinned = new bool[64];
    private float[] topSpeed = new float[64];
    private bool[] attend = new bool[64];
    private readonly AgentHash hash = new();
    // the agents as hashed at the last step, where they stood then, and how far any moved since
    private NavigationAgent?[] hashed = new NavigationAgent?[64];
    private Vector2[] hashedAt = new Vector2[64];
    private int hashedCount;
    // grows whenever an agent comes or goes (or moves to another slot)
    private int membership, hashedMembership = -1;
    private float drift;
    private readonly List<NavigationAgent> lateAgents = new();
    private readonly ObstacleGrid obstacleGrid = new();

    private NavigationWorld(GameInstance game) => this.game = game;

    /// <summary>The navigation of an instance, created and registered on first use.</summary>
    public static NavigationWorld Of(GameInstance game) => game.GetOrAddService(static g => new NavigationWorld(g));

    /// <inheritdoc />
    public int Order => -50;

    /// <summary>The built surface, or null while agents walk an open plane.</summary>
    public NavigationSurface? Surface { get; private set; }

    /// <summary>Paths planned since the world was created (every agent's together).</summary>
    public int PlanCount { get; private set; }

    /// <summary>
    /// Planning work each frame may do, in the cells of <see cref="NavigationSurface.Work"/> (a few plans
    /// always run); later plans wait for the next frame. Counted in work rather than time, so the same
    /// battle plays out the same on every machine.
    /// </summary>
    public int PlanWorkPerFrame { get; set; } = 30_000;

    /// <summary>Time the last frame step took, in milliseconds (planning, steering, avoidance and moving).</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Active agents.</summary>
    public int AgentCount => agents.Count;

    /// <summary>Active obstacles.</summary>
    public int ObstacleCount => obstacles.Count + pendingObstacles.Count;

    /// <summary>
    /// Builds the surface over ground bounds (x, z corners) with the obstacles that are active now and later.
    /// Cells are <paramref name="cellSize"/> wide; plans keep <paramref name="clearance"/> from obstacles.
    /// </summary>
    public NavigationSurface BuildSurface(Vector2 min, Vector2 max, float cellSize = 0.5f, float clearance = 0.5f)
    {
        if (max.X < min.X) (min.X, max.X) = (max.X, min.X);
        if (max.Y < min.Y) (min.Y, max.Y) = (max.Y, min.Y);
        cellSize = MathF.Max(cellSize, 0.05f);
        // keep the grid to a sensible size on very large grounds
        while ((max.X - min.X) / cellSize * ((max.Y - min.Y) / cellSize) > 1_000_000) cellSize *= 1.5f;
        // versions go on from the last surface, so no path planned on that one passes for current
        var s = new NavigationSurface(min, max, cellSize, MathF.Max(0f, clearance), Math.Max(lastVersion, Surface?.Version ?? 0) + 1);
        Surface = s;
        obstacles.AddRange(pendingObstacles);
        pendingObstacles.Clear();
        foreach (var o in obstacles)
        {
            o.CaptureFootprint();
            s.Stamp(o);
        }
        s.Version++;
        s.BlockVersion = s.Version;
        return s;
    }

    /// <summary>Drops the surface: agents walk an open plane again.</summary>
    public void ClearSurface()
    {
        if (Surface is null) return;
        lastVersion = Math.Max(lastVersion, Surface.Version);
        foreach (var o in obstacles) { o.Stamped = false; o.StampedCells.Clear(); }
        Surface = null;
        foreach (var a in agents) if (a.HasDestination) a.NeedsPlan = true;
    }

    /// <summary>Plans a path between two points on the surface (straight on the open plane); the corners end at the goal or at the reachable point nearest to it.</summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ApplyPendingObstacles();
        corners.Clear();
        var list = new List<Vector2>();
        var ok = true;
        if (Surface is null) list.Add(new Vector2(to.X, to.Z));
        else ok = Surface.Plan(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z), list, false);
        foreach (var c in list) corners.Add(new Vector3(c.X, from.Y, c.Y));
        return ok;
    }

    // ---- membership ----

    internal void AddAgent(NavigationAgent a)
    {
        if (a.WorldIndex >= 0) return;
        membership++;
        a.WorldIndex = agents.Count;
        agents.Add(a);
        EnsureCapacity(agents.Count);
        bodies[a.WorldIndex] = a.Transform;
        seenVersion[a.WorldIndex] = long.MinValue;
        lateAgents.Add(a);
    }

    internal void RemoveAgent(NavigationAgent a)
    {
        var i = a.WorldIndex;
        if (i < 0) return;
        membership++;
        var last = agents.Count - 1;
        agents[i] = agents[last];
        agents[i].WorldIndex = i;
        agents.RemoveAt(last);
        // the last agent's slot moves along with it
        bodies[i] = bodies[last];
        seenVersion[i] = seenVersion[last];
        placed[i] = placed[last];
        pos[i] = pos[last];
        heading[i] = heading[last];
        headingKnown[i] = headingKnown[last];
        bodies[last] = null;
        a.WorldIndex = -1;
    }

    internal void AddObstacle(NavigationObstacle o)
    {
        if (o.WorldIndex >= 0) return;
        o.WorldIndex = 0;
        // stamped at the next frame step, once the object has been placed
        pendingObstacles.Add(o);
    }

    internal void RemoveObstacle(NavigationObstacle o)
    {
        if (o.WorldIndex < 0) return;
        o.WorldIndex = -1;
        if (pendingObstacles.Remove(o)) return;
        obstacles.Remove(o);
        Surface?.Lift(o);
    }

    internal void RefreshObstacle(NavigationObstacle o)
    {
        if (o.WorldIndex < 0 || pendingObstacles.Contains(o)) return;
        Surface?.Lift(o);
        obstacles.Remove(o);
        pendingObstacles.Add(o);
    }

    private void ApplyPendingObstacles()
    {
        if (pendingObstacles.Count == 0) return;
        foreach (var o in pendingObstacles)
        {
            obstacles.Add(o);
            if (Surface is null) continue;
            o.CaptureFootprint();
            Surface.Stamp(o);
        }
        pendingObstacles.Clear();
    }

    internal bool TrySlideEnd(NavigationAgent a, Vector2 goal)
    {
        var s = Surface;
        if (s is not null)
        {
            if (!s.IsWalkable(new Vector3(goal.X, 0, goal.Y))) return false;
            Vector2 from;
            if (a.CornerIndex < a.Corners.Count - 1) from = a.Corners[^2];
            else { var p = a.Transform.Position; from = new Vector2(p.X, p.Z); }
            if (!s.LineOfSight(from, goal)) return false;
        }
        a.SlideEnd(goal);
        a.PlannedGoal = goal;
        a.EndSnapped = false;
        return true;
    }

    // the next few units toward the corner are open (an obstacle further on is looked at when nearer);
    // reads only, and hands back the planning work the look counts
    private static bool ClearAhead(NavigationSurface s, NavigationAgent a, Vector2 p, out int work)
    {
        var c = a.Corners[a.CornerIndex];
        var d = c - p;
        var len = d.Length();
        const float ahead = 4f;
        if (len <= ahead) return s.LineOfSight(p, c, a.CornerIndex == a.Corners.Count - 1, out work);
        return s.LineOfSight(p, p + d / len * ahead, false, out work);
    }

    // the look ahead of agent i, counted now as if taken now
    private bool AheadOpen(NavigationSurface s, int i)
    {
        var taken = ahead[i];
        s.CountWork(Math.Abs(taken));
        return taken > 0;
    }

    private readonly List<Vector2> repairScratch = new();

    private void Repair(NavigationAgent a, Vector2 from, NavigationSurface s)
    {
        var corner = a.Corners[a.CornerIndex];
        if (!s.Plan(from, corner, repairScratch, false)) { a.NeedsPlan = true; return; }
        a.Corners.RemoveRange(0, a.CornerIndex);
        a.Corners.InsertRange(0, repairScratch);
        a.Corners.RemoveAt(repairScratch.Count - 1); // the detour ends at the corner itself, which follows
        a.CornerIndex = 0;
        RepairCount++;
    }

    /// <summary>Short detours planned back to a path by agents pushed off it.</summary>
    public int RepairCount { get; private set; }

    private void Plan(NavigationAgent a, Vector2 from)
    {
        var goal = new Vector2(a.Destination.X, a.Destination.Z);
        a.Corners.Clear();
        a.CornerIndex = 0;
        var s = Surface;
        var ok = true;
        if (s is null) a.Corners.Add(goal);
        else ok = s.Plan(from, goal, a.Corners);
        a.HasPath = ok && a.Corners.Count > 0;
        a.EndSnapped = a.HasPath && Vector2.DistanceSquared(a.Corners[^1], goal) > 1e-6f;
        a.NeedsPlan = false;
        a.PlannedGoal = goal;
        a.PlannedVersion = s?.BlockVersion ?? 0;
        a.PlannedAnyVersion = s?.Version ?? 0;
        a.PlanCount++;
        PlanCount++;
    }

    // ---- the frame ----

    /// <inheritdoc />
    public void OnSceneChanging(GameInstance g)
    {
        if (Surface is not null) lastVersion = Math.Max(lastVersion, Surface.Version);
        Surface = null;
        obstacleGrid.Forget();
        // the next scene's agents start from a clean hash and plan queue: a battle played again in the same
        // game (restart, a replay watched) moves as it did the first time
        hashedCount = 0;
        drift = 0;
        planCursor = 0;
    }

    /// <inheritdoc />
    public bool StepsWithGame => true;

    /// <inheritdoc />
    public void FrameStep(GameInstance g)
    {
        var started = Stopwatch.GetTimestamp();
        StepAgents(g);
        LastStepMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private void StepAgents(GameInstance g)
    {
        ApplyPendingObstacles();
        var n = agents.Count;
        var dt = g.Time.DeltaTime;
        if (n == 0 || dt <= 0) return;
        frame++;
        EnsureCapacity(n);
        var s = Surface;
        if (s is not null) obstacleGrid.Refresh(s, obstacles);

        stepDt = dt;
        stepSurface = s;
        // Phases that read the state as it was and write each agent's own slot run side by side on
        // worker threads; moving and pushing apart, where each agent sees the ones moved before it, run
        // in agent order. The outcome is the same whatever the count of threads.
        // the agents are read in with the cells of the last step's width; a crowd whose widest agent
        // changed is hashed again from its places
        hash.Reserve(n);
        readCell = hash.Cell;
        (mostRadiusBits, mostSpeedBits) = (BitConverter.SingleToInt32Bits(0.05f), 0);
        (cellsMinX, cellsMaxX, cellsMinZ, cellsMaxZ) = (int.MaxValue, int.MinValue, int.MaxValue, int.MinValue);
        Split(n, readIn ??= ReadIn);
        var maxR = BitConverter.Int32BitsToSingle(mostRadiusBits);
        MaxAgentSpeed = BitConverter.Int32BitsToSingle(mostSpeedBits);

        PlanWithinBudget(n, s);
        hash.Build(pos, n, maxR, LookAhead, readCell, cellsMinX, cellsMaxX, cellsMinZ, cellsMaxZ);
        KeepHashed(n);
        Split(n, steerAll ??= SteerAll);
        // every agent moves and is pushed apart from where its neighbours stood before the phase
        // (each writes its own slot only), so the agents are taken side by side on any count of threads
        Split(n, moveAll ??= MoveAll);
        Split(n, separateAll ??= SeparateFirst);
        // the second pass, and each agent's result written back as soon as its own pass is done
        mostMovedBits = 0;
        Split(n, separateAndWriteBack ??= SeparateAndWriteBack);
        // how far any agent went from where it was hashed bounds the lookups until the next step
        drift = MathF.Sqrt(BitConverter.Int32BitsToSingle(mostMovedBits));
        stepSurface = null;
    }

    /// <summary>
    /// Worker threads for the agents' own phases of a step (1: the caller's thread alone). The agents
    /// walk the same whatever the count.
    /// </summary>
    public int Threads { get; set; } = 1;

    /// <summary>The highest top speed among the agents at the last step.</summary>
    public float MaxAgentSpeed { get; private set; }

    private float stepDt;
    private NavigationSurface? stepSurface;
    private Action<int, int>? readIn, steerAll, moveAll, separateAll, separateAndWriteBack;
    private readonly WorkerChunks workers = new();

    // runs work(from, to) over 0..n in chunks, on worker threads when there are some and enough agents;
    // short chunks, so the phase's end waits little for the last chunk taken
    private void Split(int n, Action<int, int> work)
    {
        var threads = Threads;
        if (threads <= 1 || n < 128) { work(0, n); return; }
        workers.RunRanges(n, Math.Min(threads * 16, (n + 31) / 32), threads, work);
    }

    private void ReadIn(int from, int to)
    {
        var (maxR, maxSpeed) = (0.05f, 0f);
        var inv = 1f / readCell;
        var (cellX, cellZ) = (hash.CellX, hash.CellZ);
        var (minX, maxX, minZ, maxZ) = (int.MaxValue, int.MinValue, int.MaxValue, int.MinValue);
        for (var i = from; i < to; i++)
        {
            var a = agents[i];
            var t = bodies[i]!;
            var version = t.ChainVersion;
            if (version != seenVersion[i])
            {
                // moved, turned or placed by something else since the last step (or new)
                var p = t.Position;
                placed[i] = p;
                pos[i] = new Vector2(p.X, p.Z);
                headingKnown[i] = false;
                seenVersion[i] = version;
            }
            vel[i] = new Vector2(a.CurrentVelocity.X, a.CurrentVelocity.Z);
            rad[i] = MathF.Max(0.01f, a.Radius);
            pinned[i] = a.IsStopped;
            topSpeed[i] = a.Speed;
            Attend(i, a, stepSurface);
            var at = pos[i];
            hashedAt[i] = at;
            if (rad[i] > maxR) maxR = rad[i];
            if (topSpeed[i] > maxSpeed) maxSpeed = topSpeed[i];
            int x = (int)MathF.Floor(at.X * inv), z = (int)MathF.Floor(at.Y * inv);
            cellX[i] = x;
            cellZ[i] = z;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (z < minZ) minZ = z;
            if (z > maxZ) maxZ = z;
        }
        // radii and speeds are never negative here, so their bits order as the values do
        Most(ref mostRadiusBits, BitConverter.SingleToInt32Bits(maxR));
        Most(ref mostSpeedBits, BitConverter.SingleToInt32Bits(maxSpeed));
        Most(ref cellsMaxX, maxX);
        Most(ref cellsMaxZ, maxZ);
        Least(ref cellsMinX, minX);
        Least(ref cellsMinZ, minZ);
    }

    // the agents' largest radius and top speed (as float bits) and the cells they span, gathered as they are read in
    private int mostRadiusBits, mostSpeedBits, cellsMinX, cellsMaxX, cellsMinZ, cellsMaxZ;
    // the cell width the agents were read in with
    private float readCell;

    private static void Most(ref int at, int value)
    {
        for (var seen = Volatile.Read(ref at); value > seen;)
        {
            var was = Interlocked.CompareExchange(ref at, value, seen);
            if (was == seen) return;
            seen = was;
        }
    }

    private static void Least(ref int at, int value)
    {
        for (var seen = Volatile.Read(ref at); value < seen;)
        {
            var was = Interlocked.CompareExchange(ref at, value, seen);
            if (was == seen) return;
            seen = was;
        }
    }

    private void SteerAll(int from, int to)
    {
        var s = stepSurface;
        var dt = stepDt;
        var (rank, sorted) = (hash.Rank, hash.Sorted);
        // the neighbours' side of the move, in bucket order, for the entries of the same stretch (read
        // only once every agent has steered)
        for (var k = from; k < to; k++)
        {
            var i = sorted[k];
            placesA[k] = pos[i];
            sortedRad[k] = rad[i];
            sortedPinned[k] = pinned[i];
        }
        for (var i = from; i < to; i++)
        {
            want[i] = Steer(agents[i], i, s, dt);
            sortedVel[rank[i]] = vel[i];
        }
    }

    private void MoveAll(int from, int to)
    {
        var dt = stepDt;
        var rank = hash.Rank;
        for (var i = from; i < to; i++)
        {
            Move(i, dt);
            placesB[rank[i]] = pos[i];
        }
    }

    // (the places hashed are kept as the agents are read in)
    private void KeepHashed(int n)
    {
        // the agents hashed are those of the last step unless one came or went since
        if (hashedMembership != membership || hashedCount != n)
        {
            for (var i = 0; i < n; i++) hashed[i] = agents[i];
            for (var i = n; i < hashedCount; i++) hashed[i] = null;
            hashedMembership = membership;
        }
        hashedCount = n;
        lateAgents.Clear();
    }

    /// <summary>
    /// Adds to <paramref name="found"/> every active agent whose body (its <see cref="NavigationAgent.Radius"/>)
    /// comes within <paramref name="radius"/> of a point across the ground, where the agents stand now.
    /// Looked up in the agents' hash of the last step, so a handful of queries a frame stay cheap.
    /// </summary>
    public void AgentsNear(Vector3 point, float radius, List<NavigationAgent> found)
    {
        var p = new Vector2(point.X, point.Z);
        if (hashedCount > 0)
        {
            var reach = radius + hash.MaxRadius + drift + 0.01f;
            var inv = 1f / hash.Cell;
            int x0 = (int)MathF.Floor((p.X - reach) * inv), x1 = (int)MathF.Floor((p.X + reach) * inv);
            int z0 = (int)MathF.Floor((p.Y - reach) * inv), z1 = (int)MathF.Floor((p.Y + reach) * inv);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096)
                for (var j = 0; j < hashedCount; j++) ConsiderNear(hashed[j]!, p, radius, found);
            else
                for (var qz = z0; qz <= z1; qz++)
                for (var qx = x0; qx <= x1; qx++)
                {
                    var b = hash.Bucket(qx, qz);
                    for (var k = hash.BucketStart[b]; k < hash.BucketStart[b + 1]; k++)
                    {
                        var j = hash.Sorted[k];
                        if (hash.CellX[j] != qx || hash.CellZ[j] != qz) continue;
                        ConsiderNear(hashed[j]!, p, radius, found);
                    }
                }
        }
        foreach (var a in lateAgents) ConsiderNear(a, p, radius, found);
    }

    private static void ConsiderNear(NavigationAgent a, Vector2 p, float radius, List<NavigationAgent> found)
    {
        if (a.WorldIndex < 0) return;
        var q = a.Transform.Position;
        var r = radius + MathF.Max(0f, a.Radius);
        if (Vector2.DistanceSquared(new Vector2(q.X, q.Z), p) <= r * r) found.Add(a);
    }

    private void PlanWithinBudget(int n, NavigationSurface? s)
    {
        var start = s?.Work ?? 0;
        var done = 0;
        // from the cursor round to just before it (the cursor may be past the end once agents went)
        var first = n > 0 ? planCursor % n : 0;
        for (var k = 0; k < n; k++)
        {
            var i = first + k;
            if (i >= n) i -= n;
            if (!attend[i]) continue;
            var a = agents[i];
            if (s is not null && a.HasPath && !a.NeedsPlan)
            {
                // ground closed since the plan: look again; ground opened: only a path cut short by it needs to
                if (a.PlannedVersion != s.BlockVersion || (a.EndSnapped && a.PlannedAnyVersion != s.Version)) a.NeedsPlan = true;
                else if (((i + frame) & 7) == 0 && a.CornerIndex < a.Corners.Count && !AheadOpen(s, i))
                {
                    // pushed off the path: find the way back to the corner it was heading for
                    if (done >= 4 && s.Work - start > PlanWorkPerFrame) continue;
                    Repair(a, pos[i], s);
                    done++;
                }
            }
            if (!a.NeedsPlan) continue;
            if (done >= 4 && s is not null && s.Work - start > PlanWorkPerFrame) { planCursor = i; return; }
            Plan(a, pos[i]);
            done++;
        }
        planCursor = n > 0 ? (planCursor + 1) % n : 0;
    }

    // Which agents the planning pass must look at (the others have nothing to plan and no path to check
    // this step): worked out side by side as the agents are read in, from each agent's own state alone
    // (planning one agent changes no other).
    private void Attend(int i, NavigationAgent a, NavigationSurface? s)
    {
        if (!a.HasDestination || a.IsStopped) attend[i] = false;
        else if (a.NeedsPlan) attend[i] = true;
        else if (s is null || !a.HasPath) attend[i] = false;
        else if (a.PlannedVersion != s.BlockVersion || (a.EndSnapped && a.PlannedAnyVersion != s.Version)) attend[i] = true;
        else if (((i + frame) & 7) == 0 && a.CornerIndex < a.Corners.Count)
        {
            // the look ahead along the path is taken here, side by side; its work is counted when the
            // planning pass comes to this agent
            attend[i] = true;
            var open = ClearAhead(s, a, pos[i], out var work);
            ahead[i] = open ? work : -work;
        }
        else attend[i] = false;
    }

    // the look ahead taken as the agents were read in: the work it counted, negative when the way is not open
    private int[] ahead = new int[64];

    private Vector2 Steer(NavigationAgent a, int i, NavigationSurface? s, float dt)
    {
        if (!a.HasDestination || a.IsStopped || !a.HasPath || a.Speed <= 0)
        {
            a.PathRemaining = a.HasDestination && a.HasPath ? a.PathRemaining : 0;
            a.Settled = true;
            return Vector2.Zero;
        }
        var p = pos[i];
        var corners = a.Corners;
        // pass corners that are reached (or already behind the agent)
        while (a.CornerIndex < corners.Count - 1)
        {
            var c = corners[a.CornerIndex];
            var toC = c - p;
            if (toC.LengthSquared() < MathF.Max(0.3f, rad[i]) * MathF.Max(0.3f, rad[i])) { a.CornerIndex++; continue; }
            var prev = a.CornerIndex > 0 ? corners[a.CornerIndex - 1] : p;
            var seg = c - prev;
            if (a.CornerIndex > 0 && Vector2.Dot(p - c, seg) > 0) { a.CornerIndex++; continue; }
            break;
        }
        var target = corners[a.CornerIndex];
        var remaining = Vector2.Distance(p, target);
        for (var k = a.CornerIndex + 1; k < corners.Count; k++) remaining += Vector2.Distance(corners[k - 1], corners[k]);
        a.PathRemaining = remaining;
        var stopping = MathF.Max(0f, a.StoppingDistance);
        var left = remaining - stopping;
        // arrived (within the stopping distance), or close and pressed against an agent in front of it: stand
        if (left <= 0f || remaining <= 1e-3f || (left < 4f * rad[i] && TouchesNearer(i, corners[^1])))
        {
            vel[i] = Vector2.Zero;
            a.Settled = true;
            return Vector2.Zero;
        }
        a.Settled = false;
        var dir = target - p;
        var len = dir.Length();
        if (len < 1e-6f) return Vector2.Zero;
        // brake toward a point a little inside the stopping distance, so the agent ends within it
        var toStop = remaining - MathF.Max(0f, stopping - 0.05f);
        var speed = a.Speed;
        if (a.Acceleration > 0) speed = MathF.Min(speed, MathF.Sqrt(2f * a.Acceleration * toStop));
        speed = MathF.Min(speed, toStop / dt); // never step past it
        return dir / len * speed;
    }

    // the agent stands on the end point and is not heading for the same point itself: the unit being chased
    private bool StandsOnEnd(int j, Vector2 place, float radius, Vector2 end)
    {
        var onEnd = radius + 0.05f;
        if (Vector2.DistanceSquared(place, end) >= onEnd * onEnd) return false;
        var b = agents[j];
        return !(b.HasDestination && b.HasPath && b.Corners.Count > 0 && Vector2.DistanceSquared(b.Corners[^1], end) < 0.25f);
    }

    // touching an agent that is nearer to the same end point (one in front; a standing neighbour at the
    // side or behind does not hold the agent back, or two rows facing each other would wait forever)
    private bool TouchesNearer(int i, Vector2 end)
    {
        // the places are those at the hash: nobody moves while the agents steer
        var p = pos[i];
        var mine = Vector2.DistanceSquared(p, end);
        var cx = hash.CellX[i]; var cz = hash.CellZ[i];
        var ri = rad[i];
        var (start, sorted, sx, sz) = (hash.BucketStart, hash.Sorted, hash.SortedX, hash.SortedZ);
        // (whether any one holds the agent back: the order they are met in does not matter)
        for (var qz = cz - 1; qz <= cz + 1; qz++)
        {
            if (hash.Row(cx - 1, cx + 1, qz, out var rowFrom, out var rowTo))
            {
                for (var k = rowFrom; k < rowTo; k++)
                    if (HoldsBack(i, sorted[k], p, ri, mine, end)) return true;
                continue;
            }
            for (var qx = cx - 1; qx <= cx + 1; qx++)
            {
                var b = hash.Bucket(qx, qz);
                for (int k = start[b], end1 = start[b + 1]; k < end1; k++)
                    if (sx[k] == qx && sz[k] == qz && HoldsBack(i, sorted[k], p, ri, mine, end)) return true;
            }
        }
        return false;
    }

    // agent j touches agent i (at p, radius ri, mine its squared distance to the end) and is nearer to the end
    private bool HoldsBack(int i, int j, Vector2 p, float ri, float mine, Vector2 end)
    {
        if (j == i) return false;
        var q = pos[j];
        var rr = ri + rad[j] + 0.1f;
        if (Vector2.DistanceSquared(q, p) >= rr * rr) return false;
        // one standing on the end point itself (the unit being chased) is closed in on, not waited behind
        if (StandsOnEnd(j, q, rad[j], end)) return false;
        // of two just as near, the earlier agent goes first (the later one waits behind it)
        var theirs = Vector2.DistanceSquared(q, end);
        return theirs < mine || (theirs == mine && j < i);
    }

    private void Move(int i, float dt)
    {
        if (pinned[i]) { vel[i] = Vector2.Zero; return; }
        var a = agents[i];
        var desired = want[i];
        var moving = desired.LengthSquared() > 1e-8f;
        if (moving)
        {
            var end = a.HasPath && a.Corners.Count > 0 ? a.Corners[^1] : new Vector2(float.NaN);
            desired += Avoid(i, desired, a.Speed, end);
            var l = desired.Length();
            if (l > a.Speed && l > 0) desired *= a.Speed / l;
        }
        var v = vel[i];
        var acc = a.Acceleration > 0 ? a.Acceleration * dt : float.PositiveInfinity;
        var dv = desired - v;
        var dl = dv.Length();
        v = dl <= acc ? desired : v + dv / dl * acc;
        vel[i] = v;
        var step = v * dt;
        var s = Surface;
        var len = step.Length();
        if (s is null || len <= MaxStride) { pos[i] += step; return; }
        // a long frame: walk it in short strides, so no wall is stepped over
        var strides = (int)MathF.Ceiling(len / MaxStride);
        var part = step / strides;
        var p = pos[i];
        for (var k = 0; k < strides; k++) p = KeepOnSurface(s, p + part, rad[i]);
        pos[i] = p;
    }

    // steering away from neighbours on a collision course; the one standing on the agent's end point
    // (the unit it chases) is not avoided but approached. The neighbours are met cell by cell, row by
    // row, each cell's in agent order; once ten within reach are met, no further cell is looked at.
    private Vector2 Avoid(int i, Vector2 desired, float speed, Vector2 end)
    {
        var look = new AvoidLook(i, pos[i], rad[i], desired, speed, end);
        var (start, sx, sz) = (hash.BucketStart, hash.SortedX, hash.SortedZ);
        var cx = hash.CellX[i]; var cz = hash.CellZ[i];
        for (var dz = -1; dz <= 1 && look.Found < MaxNeighbours; dz++)
        {
            var qz = cz + dz;
            if (hash.Row(cx - 1, cx + 1, qz, out var rowFrom, out var rowTo))
            {
                // the row's three cells in one stretch, nothing else in it
                if (AvoidInRow(ref look, rowFrom, rowTo, start[hash.Bucket(cx - 1, qz) + 1], start[hash.Bucket(cx, qz) + 1])) break;
                continue;
            }
            for (var dx = -1; dx <= 1 && look.Found < MaxNeighbours; dx++)
            {
                var qx = cx + dx;
                var b = hash.Bucket(qx, qz);
                for (int k = start[b], end1 = start[b + 1]; k < end1; k++)
                {
                    if (sx[k] != qx || sz[k] != qz) continue;
                    if (Avoiding(ref look, k)) break;
                }
            }
        }
        return look.Steer;
    }

    // an agent's look around as it moves: who and where it is, where it wants to go, what it found so far
    private struct AvoidLook(int agent, Vector2 place, float radius, Vector2 desired, float speed, Vector2 end)
    {
        public readonly int Agent = agent;
        public readonly Vector2 Place = place, Desired = desired, End = end;
        public readonly float Radius = radius, Speed = speed;
        public Vector2 Steer;
        public int Found;
    }

    // The entries from .. to of three cells of a row (the first ending at firstEnd, the second at
    // secondEnd): four at a time are first looked at side by side, and those that may be within reach
    // (with a little to spare) are taken one by one, just as every entry would be. True when the look is over.
    private bool AvoidInRow(ref AvoidLook look, int from, int to, int firstEnd, int secondEnd)
    {
        var cellEnd = firstEnd;
        var k = from;
        if (Sse.IsSupported && to - from >= 4)
        {
            var (before, radii) = (placesA, sortedRad);
            if ((uint)to > (uint)before.Length || (uint)to > (uint)radii.Length) throw new IndexOutOfRangeException();
            var (px, py, r0) = (Vector128.Create(look.Place.X), Vector128.Create(look.Place.Y), Vector128.Create(look.Radius + LookAhead));
            ref var places = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetArrayDataReference(before));
            ref var radius = ref MemoryMarshal.GetArrayDataReference(radii);
            for (; k + 4 <= to; k += 4)
            {
                var reach = r0 + Vector128.LoadUnsafe(ref radius, (nuint)k);
                // only entries surely out of reach are passed over (a place that is not a number is looked at)
                var apart = Vector128.GreaterThan(SquaredGaps(ref places, k, px, py), reach * reach * Vector128.Create(1.001f) + Vector128.Create(1e-6f));
                for (var bits = ~apart.ExtractMostSignificantBits() & 0xFu; bits != 0; bits &= bits - 1)
                {
                    var e = k + BitOperations.TrailingZeroCount(bits);
                    if (AvoidingInRow(ref look, e, ref cellEnd, secondEnd)) return true;
                }
            }
        }
        for (; k < to; k++)
            if (AvoidingInRow(ref look, k, ref cellEnd, secondEnd)) return true;
        return false;
    }

    // entry k of a row: a new cell is begun only while fewer than ten were found
    private bool AvoidingInRow(ref AvoidLook look, int k, ref int cellEnd, int secondEnd)
    {
        while (k >= cellEnd)
        {
            if (look.Found >= MaxNeighbours) return true;
            cellEnd = cellEnd < secondEnd ? secondEnd : int.MaxValue;
        }
        // a look that ends inside a cell ends the row too: ten were found
        return Avoiding(ref look, k);
    }

    // the neighbour at entry k, where it stood and how it went before the move (at the hash, and as it
    // steered); true once ten within reach were met and this one was steered around
    private bool Avoiding(ref AvoidLook look, int k)
    {
        var j = hash.Sorted[k];
        var i = look.Agent;
        if (j == i) return false;
        var q = placesA[k];
        var rj = sortedRad[k];
        var d = q - look.Place;
        var rr = look.Radius + rj;
        var reach = rr + LookAhead;
        var d2 = d.LengthSquared();
        if (d2 > reach * reach) return false;
        look.Found++;
        if (StandsOnEnd(j, q, rj, look.End)) return false;
        var speed = look.Speed;
        var dist = MathF.Sqrt(d2);
        if (dist < rr)
        {
            // already touching: lean away
            var away = dist > 1e-5f ? -d / dist : new Vector2(i < j ? 1 : -1, 0);
            look.Steer += away * speed * (rr - dist) / rr;
        }
        var rel = look.Desired - sortedVel[k];
        var rel2 = rel.LengthSquared();
        if (rel2 < 1e-6f) return false;
        var t = Vector2.Dot(d, rel) / rel2;
        if (t <= 0 || t > Horizon) return false;
        var closest = d - rel * t;
        var c2 = closest.LengthSquared();
        var margin = rr + 0.1f;
        if (c2 >= margin * margin) return false;
        Vector2 side;
        if (c2 > 1e-8f) side = -closest / MathF.Sqrt(c2);
        else side = new Vector2(rel.Y, -rel.X) / MathF.Sqrt(rel2); // head on: both keep to their right
        look.Steer += side * speed * (1f - t / Horizon);
        return look.Found >= MaxNeighbours;
    }

    // One pass of pushing touching agents apart: each agent takes its own share of every overlap, from
    // where all of them stood at the start of the pass (a standing agent is not pushed; two standing
    // agents are left as they are).
    // the first pass reads where the agents stood after the move, and leaves its places for the second
    private void SeparateFirst(int from, int to)
    {
        SeparateAll(from, to, placesB);
        var rank = hash.Rank;
        for (var i = from; i < to; i++) placesA[rank[i]] = pos[i];
    }

    private void SeparateAll(int from, int to, Vector2[] before)
    {
        var inv = 1f / hash.Cell;
        var (start, sorted, sx, sz) = (hash.BucketStart, hash.Sorted, hash.SortedX, hash.SortedZ);
        var (radii, pinnedToo) = (sortedRad, sortedPinned);
        for (var i = from; i < to; i++)
        {
            if (pinned[i]) continue;
            var ri = rad[i];
            // only the cells a touching neighbour can be in (agents moved a little since the hash was built)
            var reach = ri + hash.MaxRadius + 0.1f;
            var p = pos[i];
            var shift = Vector2.Zero;
            int x0 = (int)MathF.Floor((p.X - reach) * inv), x1 = (int)MathF.Floor((p.X + reach) * inv);
            int z0 = (int)MathF.Floor((p.Y - reach) * inv), z1 = (int)MathF.Floor((p.Y + reach) * inv);
            for (var qz = z0; qz <= z1; qz++)
            {
                if (hash.Row(x0, x1, qz, out var rowFrom, out var rowTo))
                {
                    // the row's cells in one stretch, nothing else in it
                    shift = PushedInRow(rowFrom, rowTo, before, p, ri, i, shift);
                    continue;
                }
                for (var qx = x0; qx <= x1; qx++)
                {
                    var b = hash.Bucket(qx, qz);
                    for (int k = start[b], end = start[b + 1]; k < end; k++)
                    {
                        if (sx[k] != qx || sz[k] != qz) continue;
                        var j = sorted[k];
                        if (j == i) continue;
                        var d = before[k] - p;
                        var rr = ri + radii[k];
                        var d2 = d.LengthSquared();
                        if (d2 >= rr * rr) continue;
                        shift -= Push(d, d2, rr, i, j, pinnedToo[k]);
                    }
                }
            }
            pos[i] = p + shift;
        }
    }

    // shift less agent i's share of every overlap with the entries from .. to, in entry order; four
    // entries at a time are first looked at side by side, and those that may touch (with a little to
    // spare) are taken one by one, just as every entry would be
    // The squared distances from a point to the four places of a stretch of the hash from entry k on (the
    // places read as x, z pairs, four at a time), for the checks that pass over entries surely too far.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> SquaredGaps(ref float places, int k, Vector128<float> px, Vector128<float> py)
    {
        var a = Vector128.LoadUnsafe(ref places, (nuint)(2 * k));
        var b = Vector128.LoadUnsafe(ref places, (nuint)(2 * k + 4));
        var dx = Sse.Shuffle(a, b, 0b10_00_10_00) - px;
        var dy = Sse.Shuffle(a, b, 0b11_01_11_01) - py;
        return dx * dx + dy * dy;
    }

    private Vector2 PushedInRow(int from, int to, Vector2[] before, Vector2 p, float ri, int i, Vector2 shift)
    {
        var (radii, sorted, pinnedToo) = (sortedRad, hash.Sorted, sortedPinned);
        var k = from;
        if (Sse.IsSupported && to - from >= 4)
        {
            if ((uint)to > (uint)before.Length || (uint)to > (uint)radii.Length) throw new IndexOutOfRangeException();
            var (px, py, r0) = (Vector128.Create(p.X), Vector128.Create(p.Y), Vector128.Create(ri));
            ref var places = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetArrayDataReference(before));
            ref var radius = ref MemoryMarshal.GetArrayDataReference(radii);
            for (; k + 4 <= to; k += 4)
            {
                var rr = r0 + Vector128.LoadUnsafe(ref radius, (nuint)k);
                // only entries surely apart are passed over (a place that is not a number is looked at)
                var apart = Vector128.GreaterThanOrEqual(SquaredGaps(ref places, k, px, py), rr * rr * Vector128.Create(1.001f) + Vector128.Create(1e-6f));
                for (var bits = ~apart.ExtractMostSignificantBits() & 0xFu; bits != 0; bits &= bits - 1)
                    shift = PushedBy(k + BitOperations.TrailingZeroCount(bits), before, p, ri, i, shift);
            }
        }
        for (; k < to; k++) shift = PushedBy(k, before, p, ri, i, shift);
        return shift;
    }

    private Vector2 PushedBy(int k, Vector2[] before, Vector2 p, float ri, int i, Vector2 shift)
    {
        var d = before[k] - p;
        var rr = ri + sortedRad[k];
        var d2 = d.LengthSquared();
        if (d2 >= rr * rr) return shift;
        var j = hash.Sorted[k];
        if (j == i) return shift;
        return shift - Push(d, d2, rr, i, j, sortedPinned[k]);
    }

    // agent i's share of its overlap with agent j, d from i to j (d2 its squared length) and rr their radii
    private static Vector2 Push(Vector2 d, float d2, float rr, int i, int j, bool otherPinned)
    {
        var dist = MathF.Sqrt(d2);
        // two on the same point part along the x axis, the earlier agent to the left
        var normal = dist > 1e-5f ? d / dist : new Vector2(i < j ? 1 : -1, 0);
        var share = otherPinned ? 1f : 0.5f;
        return normal * ((rr - dist) * share);
    }

    private Vector2 KeepOnSurface(NavigationSurface s, Vector2 p, float r) => obstacleGrid.PushOut(s, p, r);

    // the largest squared distance an agent went from where it was hashed, as the bits of a float (never
    // negative, so the bits order as the values do)
    private int mostMovedBits;

    private void SeparateAndWriteBack(int from, int to)
    {
        SeparateAll(from, to, placesA);
        WriteBack(from, to);
        var most = 0f;
        for (var i = from; i < to; i++)
        {
            var moved = Vector2.DistanceSquared(pos[i], hashedAt[i]);
            if (moved > most) most = moved;
        }
        Most(ref mostMovedBits, BitConverter.SingleToInt32Bits(most));
    }

    private void WriteBack(int from, int to)
    {
        var s = stepSurface;
        var dt = stepDt;
        for (var i = from; i < to; i++)
        {
            if (s is not null && !pinned[i]) pos[i] = KeepOnSurface(s, pos[i], rad[i]);
            var a = agents[i];
            var t = bodies[i]!;
            var old = placed[i];
            var np = new Vector3(pos[i].X, old.Y, pos[i].Y);
            if (np != old)
            {
                t.Position = np;
                placed[i] = np;
            }
            var v = vel[i];
            a.CurrentVelocity = new Vector3(v.X, 0, v.Y);
            if (a.UpdateRotation && v.LengthSquared() >= 0.01f) Turn(i, a, t, v, dt);
            seenVersion[i] = t.ChainVersion;
        }
    }

    // turns the agent toward where it goes, at most its turning speed
    private void Turn(int i, NavigationAgent a, Transform t, Vector2 v, float dt)
    {
        float current;
        if (headingKnown[i]) current = heading[i];
        else
        {
            var f = t.Forward;
            current = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
            heading[i] = current;
            headingKnown[i] = true;
        }
        var goal = MathF.Atan2(v.X, v.Y) * MathUtil.Rad2Deg;
        var delta = MathUtil.DeltaAngle(current, goal);
        var maxTurn = a.AngularSpeed * dt;
        if (MathF.Abs(delta) > maxTurn) delta = MathF.CopySign(maxTurn, delta);
        if (MathF.Abs(delta) < 1e-3f) return;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (current + delta) * MathUtil.Deg2Rad);
        // what the new rotation gives is read from it at the next turn
        headingKnown[i] = false;
    }

    private void EnsureCapacity(int n)
    {
        if (pos.Length >= n) return;
        var size = Math.Max(n, pos.Length * 2);
        Array.Resize(ref pos, size);
        Array.Resize(ref bodies, size);
        Array.Resize(ref seenVersion, size);
        Array.Resize(ref placed, size);
        Array.Resize(ref heading, size);
        Array.Resize(ref headingKnown, size);
        Array.Resize(ref vel, size);
        Array.Resize(ref want, size);
        Array.Resize(ref rad, size);
        Array.Resize(ref placesA, size);
        Array.Resize(ref placesB, size);
        Array.Resize(ref sortedVel, size);
        Array.Resize(ref sortedRad, size);
        Array.Resize(ref sortedPinned, size);
        Array.Resize(ref pinned, size);
        Array.Resize(ref topSpeed, size);
        Array.Resize(ref attend, size);
        Array.Resize(ref ahead, size);
        Array.Resize(ref hashed, size);
        Array.Resize(ref hashedAt, size);
    }
}
