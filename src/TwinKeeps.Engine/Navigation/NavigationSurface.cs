using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// The walkable ground of a level as a grid of cells over its bounds. A cell is blocked while any obstacle,
/// widened by the clearance, covers its centre. Paths are planned cell to cell (eight directions, no
/// corner cutting) and then pulled tight into straight runs between corners.
/// </summary>
public sealed class NavigationSurface
{
    private readonly ushort[] blocked;
    // A* scratch, reused by every plan
    private readonly float[] gCost;
    private readonly int[] parent;
    private readonly int[] seen;
    private readonly bool[] closed;
    private int[] heapNode = new int[256];
    private float[] heapKey = new float[256];
    private int heapCount;
    private int searchGen;
    private readonly List<int> cellPath = new();
    private readonly Dictionary<int, float[]> fields = new();
    private readonly Dictionary<int, long> fieldUsed = new();
    private readonly Dictionary<int, int> goalRequests = new();
    private int fieldsVersion = -1;
    private long planClock;

    /// <summary>Goals asked for by this many plans get a distance field shared by every agent walking there (castles).</summary>
    internal const int SharedGoalRequests = 8;
    private const int MaxFields = 6;

    /// <summary>
    /// Planning work done so far, counted in cells: searched cells, cells of distance fields, and an eighth
    /// of every cell a line of sight crosses. Planning is budgeted in this count, so a battle plans the
    /// same way on any machine.
    /// </summary>
    public long Work { get; private set; }

    /// <summary>Counts planning work done elsewhere (looks taken ahead of time, counted when they are used).</summary>
    internal void CountWork(int work) => Work += work;

    /// <summary>Distance fields built so far (one per shared goal and surface version).</summary>
    public int FieldsBuilt { get; private set; }

    internal NavigationSurface(Vector2 min, Vector2 max, float cellSize, float clearance, int firstVersion)
    {
        Version = firstVersion;
        BlockVersion = firstVersion;
        CellSize = cellSize;
        Clearance = clearance;
        Min = min;
        Width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize));
        Depth = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cellSize));
        Max = new Vector2(min.X + Width * cellSize, min.Y + Depth * cellSize);
        BoundsMax = max;
        var n = Width * Depth;
        blocked = new ushort[n];
        gCost = new float[n];
        parent = new int[n];
        seen = new int[n];
        closed = new bool[n];
    }

    /// <summary>Lower corner of the surface on the ground (x, z).</summary>
    public Vector2 Min { get; }

    /// <summary>Upper corner of the grid (x, z), the bounds rounded up to whole cells.</summary>
    public Vector2 Max { get; }

    /// <summary>Upper corner of the bounds the surface was built from (x, z); agents stay inside.</summary>
    public Vector2 BoundsMax { get; }

    /// <summary>Edge length of a cell.</summary>
    public float CellSize { get; }

    /// <summary>Distance kept from obstacles when planning.</summary>
    public float Clearance { get; }

    /// <summary>Cells along x.</summary>
    public int Width { get; }

    /// <summary>Cells along z.</summary>
    public int Depth { get; }

    /// <summary>Goes up every time an obstacle is stamped or lifted.</summary>
    public int Version { get; internal set; }

    /// <summary>Goes up when an obstacle is stamped (ground was closed); lifting one never blocks a path, so it leaves this alone.</summary>
    public int BlockVersion { get; internal set; }

    /// <summary>True when the ground point lies on the surface, outside every obstacle's clearance.</summary>
    public bool IsWalkable(Vector3 point)
    {
        var c = CellOf(new Vector2(point.X, point.Z));
        return c >= 0 && blocked[c] == 0;
    }

    internal bool Walkable(int cell) => blocked[cell] == 0;

    internal int CellOf(Vector2 p)
    {
        var x = (int)MathF.Floor((p.X - Min.X) / CellSize);
        var z = (int)MathF.Floor((p.Y - Min.Y) / CellSize);
        if (x < 0 || z < 0 || x >= Width || z >= Depth) return -1;
        return z * Width + x;
    }

    internal int ClampedCellOf(Vector2 p)
    {
        var x = Math.Clamp((int)MathF.Floor((p.X - Min.X) / CellSize), 0, Width - 1);
        var z = Math.Clamp((int)MathF.Floor((p.Y - Min.Y) / CellSize), 0, Depth - 1);
        return z * Width + x;
    }

    internal Vector2 CenterOf(int cell) =>
        new(Min.X + (cell % Width + 0.5f) * CellSize, Min.Y + (cell / Width + 0.5f) * CellSize);

    internal Vector2 ClampInside(Vector2 p, float margin)
    {
        var lo = Min + new Vector2(margin);
        var hi = BoundsMax - new Vector2(margin);
        if (lo.X > hi.X) lo.X = hi.X = (Min.X + BoundsMax.X) * 0.5f;
        if (lo.Y > hi.Y) lo.Y = hi.Y = (Min.Y + BoundsMax.Y) * 0.5f;
        return Vector2.Clamp(p, lo, hi);
    }

    // ---- obstacles ----

    internal void Stamp(NavigationObstacle o)
    {
        o.StampedCells.Clear();
        var reach = o.Footprint == ObstacleFootprint.Circle ? o.FootRadius : o.Half.Length();
        reach += Clearance;
        var lo = o.FootCenter - new Vector2(reach);
        var hi = o.FootCenter + new Vector2(reach);
        var x0 = Math.Max(0, (int)MathF.Floor((lo.X - Min.X) / CellSize));
        var z0 = Math.Max(0, (int)MathF.Floor((lo.Y - Min.Y) / CellSize));
        var x1 = Math.Min(Width - 1, (int)MathF.Floor((hi.X - Min.X) / CellSize));
        var z1 = Math.Min(Depth - 1, (int)MathF.Floor((hi.Y - Min.Y) / CellSize));
        for (var z = z0; z <= z1; z++)
        for (var x = x0; x <= x1; x++)
        {
            var cell = z * Width + x;
            if (o.Distance(CenterOf(cell), out _) >= Clearance) continue;
            if (blocked[cell] < ushort.MaxValue) blocked[cell]++;
            o.StampedCells.Add(cell);
        }
        o.Stamped = true;
        Version++;
        BlockVersion = Version;
    }

    internal void Lift(NavigationObstacle o)
    {
        if (!o.Stamped) return;
        foreach (var cell in o.StampedCells)
            if (blocked[cell] > 0) blocked[cell]--;
        o.StampedCells.Clear();
        o.Stamped = false;
        Version++;
    }

    // ---- line of sight ----

    /// <summary>
    /// True when the straight run between two ground points crosses only walkable cells. Blocked cells at
    /// its start are passed over until the first walkable one, so an agent standing in an obstacle's
    /// clearance (it keeps only its own radius away) can still see its way out; likewise a run toward a
    /// point inside an obstacle may end in the blocked cells around that point.
    /// </summary>
    internal bool LineOfSight(Vector2 a, Vector2 b, bool blockedEndAllowed = true)
    {
        var clear = LineOfSight(a, b, blockedEndAllowed, out var work);
        Work += work;
        return clear;
    }

    /// <summary>
    /// The same look along a straight run, reading the surface only: the work it counts is handed back
    /// instead of added (so looks taken side by side can be counted later, in order, as if taken then).
    /// </summary>
    internal bool LineOfSight(Vector2 a, Vector2 b, bool blockedEndAllowed, out int work)
    {
        var fx = (a.X - Min.X) / CellSize;
        var fz = (a.Y - Min.Y) / CellSize;
        var tx = (b.X - Min.X) / CellSize;
        var tz = (b.Y - Min.Y) / CellSize;
        var x = (int)MathF.Floor(fx);
        var z = (int)MathF.Floor(fz);
        var ex = (int)MathF.Floor(tx);
        var ez = (int)MathF.Floor(tz);
        var dx = tx - fx;
        var dz = tz - fz;
        var sx = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        var sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        var tdx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        var tdz = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        var tmx = sx > 0 ? (x + 1 - fx) * tdx : sx < 0 ? (fx - x) * tdx : float.PositiveInfinity;
        var tmz = sz > 0 ? (z + 1 - fz) * tdz : sz < 0 ? (fz - z) * tdz : float.PositiveInfinity;
        var steps = Math.Abs(ex - x) + Math.Abs(ez - z);
        work = (steps >> 3) + 1;
        // 0: still inside the blocked cells around the start, 1: on open ground, 2: inside the blocked
        // cells around a blocked end point (allowed only if they last to the end)
        var state = Open(x, z) ? 1 : 0;
        for (var i = 0; i < steps; i++)
        {
            if (MathF.Abs(tmx - tmz) < 1e-6f)
            {
                // passing exactly through a corner: both side cells must be open
                if (state == 1 && (!Open(x + sx, z) || !Open(x, z + sz))) state = 2;
                x += sx; z += sz; tmx += tdx; tmz += tdz; i++;
            }
            else if (tmx < tmz) { x += sx; tmx += tdx; }
            else { z += sz; tmz += tdz; }
            var open = Open(x, z);
            if (state == 0) { if (open) state = 1; }
            else if (state == 1) { if (!open) state = 2; }
            else if (open) return false;
        }
        return state != 2 || (blockedEndAllowed && !Open(ex, ez));
    }

    private bool Open(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && blocked[z * Width + x] == 0;

    /// <summary>The walkable cell nearest to a cell, searching rings outward; -1 when none is near.</summary>
    internal int NearestWalkable(int cell, int maxRing = 64)
    {
        if (blocked[cell] == 0) return cell;
        var cx = cell % Width;
        var cz = cell / Width;
        for (var r = 1; r <= maxRing; r++)
        {
            var best = -1;
            var bestD = int.MaxValue;
            for (var dz = -r; dz <= r; dz++)
            for (var dx = -r; dx <= r; dx++)
            {
                if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                var x = cx + dx; var z = cz + dz;
                if (!Open(x, z)) continue;
                var d = dx * dx + dz * dz;
                if (d < bestD) { bestD = d; best = z * Width + x; }
            }
            if (best >= 0) return best;
        }
        return -1;
    }

    // ---- planning ----

    /// <summary>
    /// Plans from a ground point toward a goal and writes the corners to walk through (ending at the goal,
    /// or at the reachable point nearest to it). Returns false when nothing could be planned.
    /// </summary>
    internal bool Plan(Vector2 from, Vector2 goal, List<Vector2> corners, bool shareGoal = true)
    {
        corners.Clear();
        var goalInside = ClampInside(goal, 0f);
        var goalCell = ClampedCellOf(goalInside);
        var endPoint = goalInside;
        if (blocked[goalCell] != 0)
        {
            goalCell = NearestWalkable(goalCell);
            if (goalCell < 0) return false;
            endPoint = CenterOf(goalCell);
        }
        if (LineOfSight(from, endPoint))
        {
            corners.Add(endPoint);
            return true;
        }
        var startCell = NearestWalkable(ClampedCellOf(from));
        if (startCell < 0) return false;
        cellPath.Clear();
        var field = shareGoal ? SharedField(goalCell) : null;
        if (field is not null && !float.IsPositiveInfinity(field[startCell]))
        {
            // walk down the shared field, then list the cells from the goal back to the start
            for (var c = startCell; c != goalCell;)
            {
                c = Downhill(field, c);
                if (c < 0) break;
                cellPath.Add(c);
            }
            cellPath.Reverse();
        }
        else
        {
            var reached = Search(startCell, goalCell);
            if (reached != goalCell) endPoint = CenterOf(reached);
            // cells from goal back to start
            for (var c = reached; c != startCell; c = parent[c]) cellPath.Add(c);
        }
        // pull the string: keep a corner only where the straight run is blocked
        var anchor = from;
        for (var k = cellPath.Count - 1; k >= 0; k--)
        {
            var next = k == 0 ? endPoint : CenterOf(cellPath[k - 1]);
            if (k == 0 || LineOfSight(anchor, next)) continue;
            var corner = CenterOf(cellPath[k]);
            corners.Add(corner);
            anchor = corner;
        }
        corners.Add(endPoint);
        return true;
    }

    private float[]? SharedField(int goal)
    {
        planClock++;
        if (fieldsVersion != BlockVersion)
        {
            fields.Clear();
            fieldUsed.Clear();
            goalRequests.Clear();
            fieldsVersion = BlockVersion;
        }
        if (fields.TryGetValue(goal, out var f))
        {
            fieldUsed[goal] = planClock;
            return f;
        }
        goalRequests.TryGetValue(goal, out var asked);
        goalRequests[goal] = ++asked;
        if (asked < SharedGoalRequests) return null;
        if (fields.Count >= MaxFields)
        {
            var oldest = -1; var when = long.MaxValue;
            foreach (var (k, t) in fieldUsed) if (t < when) { when = t; oldest = k; }
            fields.Remove(oldest);
            fieldUsed.Remove(oldest);
        }
        f = BuildField(goal);
        fields[goal] = f;
        fieldUsed[goal] = planClock;
        FieldsBuilt++;
        return f;
    }

    // distance from every cell to the goal along legal moves (Dijkstra)
    private float[] BuildField(int goal)
    {
        var dist = new float[Width * Depth];
        Array.Fill(dist, float.PositiveInfinity);
        heapCount = 0;
        dist[goal] = 0;
        Push(goal, 0);
        const float diag = 1.41421356f;
        while (heapCount > 0)
        {
            var key = heapKey[0];
            var cur = Pop();
            if (key > dist[cur]) continue;
            Work++;
            var x = cur % Width;
            var z = cur / Width;
            for (var dz = -1; dz <= 1; dz++)
            for (var dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                var nx = x + dx; var nz = z + dz;
                if (!Open(nx, nz)) continue;
                if (dx != 0 && dz != 0 && (!Open(x + dx, z) || !Open(x, z + dz))) continue;
                var n = nz * Width + nx;
                var d = key + (dx != 0 && dz != 0 ? diag : 1f);
                if (d >= dist[n]) continue;
                dist[n] = d;
                Push(n, d);
            }
        }
        return dist;
    }

    private int Downhill(float[] field, int cell)
    {
        var x = cell % Width;
        var z = cell / Width;
        var best = -1;
        var bestD = field[cell];
        for (var dz = -1; dz <= 1; dz++)
        for (var dx = -1; dx <= 1; dx++)
        {
            if (dx == 0 && dz == 0) continue;
            var nx = x + dx; var nz = z + dz;
            if (!Open(nx, nz)) continue;
            if (dx != 0 && dz != 0 && (!Open(x + dx, z) || !Open(x, z + dz))) continue;
            var n = nz * Width + nx;
            if (field[n] < bestD) { bestD = field[n]; best = n; }
        }
        return best;
    }

    private int Search(int start, int goal)
    {
        searchGen++;
        heapCount = 0;
        var gx = goal % Width;
        var gz = goal / Width;
        seen[start] = searchGen;
        gCost[start] = 0;
        parent[start] = start;
        closed[start] = false;
        Push(start, Heuristic(start, gx, gz));
        var best = start;
        var bestH = Heuristic(start, gx, gz);
        const float diag = 1.41421356f;
        // a goal walled off from the start would have the search sweep every cell it can reach: stop
        // after a good share of the grid and walk to the nearest point found
        var allowance = Math.Max(20_000, Width * Depth / 3);
        while (heapCount > 0 && allowance-- > 0)
        {
            var cur = Pop();
            if (closed[cur]) continue;
            closed[cur] = true;
            Work++;
            if (cur == goal) return goal;
            var h = Heuristic(cur, gx, gz);
            if (h < bestH) { bestH = h; best = cur; }
            var x = cur % Width;
            var z = cur / Width;
            var g0 = gCost[cur];
            for (var dz = -1; dz <= 1; dz++)
            for (var dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                var nx = x + dx; var nz = z + dz;
                if (!Open(nx, nz)) continue;
                if (dx != 0 && dz != 0 && (!Open(x + dx, z) || !Open(x, z + dz))) continue;
                var n = nz * Width + nx;
                var g = g0 + (dx != 0 && dz != 0 ? diag : 1f);
                if (seen[n] == searchGen)
                {
                    if (closed[n] || g >= gCost[n]) continue;
                }
                else
                {
                    seen[n] = searchGen;
                    closed[n] = false;
                }
                gCost[n] = g;
                parent[n] = cur;
                // a slightly greedy weight keeps the search narrow; pulling the string straightens what it costs
                Push(n, g + Heuristic(n, gx, gz) * 1.5f);
            }
        }
        return best;
    }

    private float Heuristic(int cell, int gx, int gz)
    {
        var dx = Math.Abs(cell % Width - gx);
        var dz = Math.Abs(cell / Width - gz);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    private void Push(int node, float key)
    {
        if (heapCount == heapNode.Length)
        {
            Array.Resize(ref heapNode, heapCount * 2);
            Array.Resize(ref heapKey, heapCount * 2);
        }
        var i = heapCount++;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (heapKey[p] <= key) break;
            heapNode[i] = heapNode[p]; heapKey[i] = heapKey[p];
            i = p;
        }
        heapNode[i] = node; heapKey[i] = key;
    }

    private int Pop()
    {
        var top = heapNode[0];
        var lastNode = heapNode[--heapCount];
        var lastKey = heapKey[heapCount];
        var i = 0;
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= heapCount) break;
            var r = l + 1;
            var m = r < heapCount && heapKey[r] < heapKey[l] ? r : l;
            if (heapKey[m] >= lastKey) break;
            heapNode[i] = heapNode[m]; heapKey[i] = heapKey[m];
            i = m;
        }
        heapNode[i] = lastNode; heapKey[i] = lastKey;
        return top;
    }
}
