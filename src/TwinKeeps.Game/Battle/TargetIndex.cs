using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// A grid over the units of each tag, rebuilt once per frame, that answers the units' target questions
/// with the same answers as walking every tagged object in scene order: the first in scene order
/// within a radius, and the nearest (the first of equals in scene order). Units stand still while the
/// frame steps run (their agents move them afterwards, all together), so the places taken when the
/// grid is built are the places every unit sees this frame; units copied into the field during the
/// frame are looked at one by one where they stand.
/// </summary>
public sealed class TargetIndex
{
    private readonly Dictionary<string, TagGrid> grids = new(StringComparer.Ordinal);
    private GameInstance? game;

    /// <summary>The index of a game instance.</summary>
    public static TargetIndex Of(GameInstance game)
    {
        var index = game.Statics<TargetIndex>();
        index.game = game;
        return index;
    }

    private TargetChoice? choice;

    // the two tags asked about last (the two sides), looked up without hashing their names
    private string? tagA, tagB;
    private TagGrid? gridA, gridB;

    private TagGrid Grid(string tag)
    {
        var g = Find(tag);
        g.Refresh(game!, (choice ??= TargetChoice.Of(game!)).Threads);
        return g;
    }

    private TagGrid Find(string tag)
    {
        TagGrid? g;
        if (ReferenceEquals(tag, tagA)) g = gridA!;
        else if (ReferenceEquals(tag, tagB)) g = gridB!;
        else
        {
            if (!grids.TryGetValue(tag, out g)) grids[tag] = g = new TagGrid(tag);
            (tagB, gridB) = (tagA, gridA);
            (tagA, gridA) = (tag, g);
        }
        return g;
    }

    // the grids of the units' look at the start of a step, read side by side on the workers
    private readonly List<TagGrid> looking = new();

    /// <summary>
    /// Before the units look around at the start of a step: the grid of each attacked tag is built for the
    /// step (if it was not yet). Until <see cref="EndLook"/> nothing changes, so a grid built just now
    /// answers from its build's own checks.
    /// </summary>
    internal void BeginLook(List<string> tags)
    {
        looking.Clear();
        building.Clear();
        var total = 0;
        foreach (var tag in tags)
        {
            var g = Find(tag);
            if (g.Prepare(game!))
            {
                building.Add(g);
                total += g.GatherCount;
            }
            g.Fresh = g.BuiltNow;
            looking.Add(g);
        }
        if (building.Count == 0) return;
        // the grids' objects gathered in one run on the workers, then each grid built on a worker of its own
        var threads = (choice ??= TargetChoice.Of(game!)).Threads;
        var chunks = threads > 1 ? Math.Min(threads * 2, total / 256) : 1;
        workers.RunRanges(total, chunks, threads, gatherAll ??= GatherAll);
        workers.Run(building.Count, threads, buildOne ??= BuildOne);
    }

    // the grids being built for the units' look
    private readonly List<TagGrid> building = new();
    private readonly WorkerChunks workers = new();
    private Action<int, int>? gatherAll;
    private Action<int>? buildOne;

    private void BuildOne(int k) => building[k].Build();

    // a stretch of the grids' objects one after the other
    private void GatherAll(int from, int to)
    {
        var at = 0;
        foreach (var g in building)
        {
            var n = g.GatherCount;
            var a = Math.Max(from - at, 0);
            var b = Math.Min(to - at, n);
            if (a < b) g.Gather(a, b);
            at += n;
            if (at >= to) break;
        }
    }

    /// <summary>The units' look is over: the grids check each answer against the scene again.</summary>
    internal void EndLook()
    {
        foreach (var g in looking) g.Fresh = false;
        looking.Clear();
    }

    /// <summary>
    /// A unit's look (on a worker, between <see cref="BeginLook"/> and <see cref="EndLook"/>): the target it
    /// takes when it has none to keep, worked out where it stands and kept in its look (with the nearest's
    /// runner-up, which stands in when the nearest falls before the unit's turn). False when the
    /// unit has to choose in its own step (its tag was not looked at, or there are fewer than two enemies).
    /// </summary>
    internal bool LookChoose(Character c, Vector3 p, ref UnitLook look, out SceneObject? target)
    {
        target = null;
        var g = LookGrid(c.attackTag);
        if (g is null || g.Count(game!) < 2) return false;
        look.GuessFrame = g.Frame;
        target = FirstWithinTwoElseNearest(g, p, c.currentTarget?.Object, out look.Nearest, out look.NearestDistance, out look.Second, out look.SecondDistance, runnerUp: true);
        look.First = look.Nearest is null ? target : null;
        return true;
    }

    /// <summary>Whether a unit's look may keep its target: there are at least two enemies of its tag.</summary>
    internal bool LookCounts(Character c)
    {
        var g = LookGrid(c.attackTag);
        return g is not null && g.Count(game!) >= 2;
    }

    private TagGrid? LookGrid(string tag)
    {
        foreach (var g in looking) if (ReferenceEquals(g.Tag, tag)) return g;
        foreach (var g in looking) if (g.Tag == tag) return g;
        return null;
    }

    /// <summary>
    /// The target a unit without one to keep takes: the first in scene order within 2, else the
    /// nearest (the first of equals in scene order); the same as <see cref="FirstWithin"/> then
    /// <see cref="Nearest"/>.
    /// </summary>
    internal SceneObject? Choose(string tag, Vector3 p, SceneObject? hint) => FirstWithinTwoElseNearest(Grid(tag), p, hint, out _, out _, out _, out _);

    /// <summary>
    /// The same choice in the unit's own step, from the answer its look worked out at the start of the step
    /// where it stood (<paramref name="p"/>), while that answer holds: units that fell since are passed over
    /// (the look's runner-up stands in for a fallen nearest), units that joined since are weighed in.
    /// </summary>
    internal SceneObject? Choose(TagGrid g, Vector3 p, SceneObject? hint, ref UnitLook look)
    {
        if (look.GuessFrame == g.Frame)
        {
            if (look.First is { } first)
            {
                // nothing given the tag later comes before it in scene order
                if (g.Valid(first)) return first;
            }
            else
            {
                var nearest = look.Nearest;
                var d = look.NearestDistance;
                if (nearest is not null && !g.Valid(nearest))
                {
                    // every other unit the look saw stood further than the runner-up, or as far and later in scene order
                    nearest = look.Second;
                    d = look.SecondDistance;
                    if (nearest is null || !g.Valid(nearest)) return FirstWithinTwoElseNearest(g, p, hint, out _, out _, out _, out _);
                }
                return g.FirstAmongExtras(p, 2f) ?? g.NearestWithExtras(p, nearest, d);
            }
        }
        return FirstWithinTwoElseNearest(g, p, hint, out _, out _, out _, out _);
    }

    // The nearest first: when even it is beyond 2, nothing is within 2 (the same distances decide both), and the
    // search for the first within 2 is left out; most units walking up to the enemy ask exactly this. The nearest
    // comes with its runner-up where the search could tell it (else null).
    private static SceneObject? FirstWithinTwoElseNearest(TagGrid g, Vector3 p, SceneObject? hint, out SceneObject? nearest, out float distance,
        out SceneObject? second, out float secondDistance, bool runnerUp = false)
    {
        nearest = g.Nearest(p, hint, runnerUp, out distance, out second, out secondDistance);
        if (nearest is null || distance > 2f) return nearest;
        nearest = null;
        second = null;
        return g.FirstWithin(p, 2f);
    }

    /// <summary>Number of active objects with the tag.</summary>
    public int Count(string tag) => Grid(tag).Count(game!);

    /// <summary>The grid of a tag, brought up to date for the step: a unit's step counts and chooses on it.</summary>
    internal TagGrid GridOf(string tag) => Grid(tag);

    /// <summary>Number of active objects of a grid's tag.</summary>
    internal int Count(TagGrid g) => g.Count(game!);

    /// <summary>The only active object of a grid's tag (call when the count is 1).</summary>
    internal SceneObject? Only(TagGrid g) => g.First(game!);

    /// <summary>The only active object with the tag (call when the count is 1).</summary>
    public SceneObject? Only(string tag) => Grid(tag).First(game!);

    /// <summary>The first object in scene order whose distance from the point is at most the radius, or null.</summary>
    public SceneObject? FirstWithin(string tag, Vector3 p, float radius) => Grid(tag).FirstWithin(p, radius);

    /// <summary>
    /// The nearest object (the first in scene order among equally near ones), or null. A hint (last
    /// frame's answer) only speeds the search up; it does not change the answer.
    /// </summary>
    public SceneObject? Nearest(string tag, Vector3 p, SceneObject? hint = null) => Grid(tag).Nearest(p, hint);

    /// <summary>The nearest, and the runner-up (the nearest of the others) where the search could tell it, else null.</summary>
    internal SceneObject? Nearest(string tag, Vector3 p, SceneObject? hint, out SceneObject? second) => Grid(tag).Nearest(p, hint, true, out _, out second, out _);

    internal sealed class TagGrid(string tag)
    {
        private readonly string tag = tag;

        public string Tag => tag;
        public long Frame => frame;
        private readonly List<SceneObject> extras = new();
        private SceneObject[] items = Array.Empty<SceneObject>();
        // the grid's objects cell by cell (each cell's in scene order), and their objects
        private Entry[] entries = Array.Empty<Entry>();
        // answering right after the build, before anything changed: the build's own checks stand
        public bool Fresh;
        private int[] cellOf = Array.Empty<int>();
        private int[] cellStart = Array.Empty<int>();
        // the next free place of each cell while the grid is filled (kept, so a build allocates nothing)
        private int[] fillAt = Array.Empty<int>();
        private int n;
        private int w, h;
        private float minX, minZ;
        private float margin;
        private long frame = -1;
        private long maxSerial;
        // the width of the cells, chosen at each build from how densely the units stand (answers never depend on it)
        private float CellSize = 8f;
        private int inactive;
        private IReadOnlyList<SceneObject> raw = Array.Empty<SceneObject>();
        // the same, once the scene keeps a list for the tag (read without going through the interface)
        private List<SceneObject>? rawList;

        // built by the last Refresh (the first of its game step)
        public bool BuiltNow;

        // true when the grid was built afresh for a new game step
        public bool Refresh(GameInstance game, int threads)
        {
            if (!Prepare(game)) return false;
            // where each object stands and whether it counts, read side by side on the workers
            var chunks = threads > 1 ? Math.Min(threads * 2, raw.Count / 256) : 1;
            workers.RunRanges(raw.Count, chunks, threads, gather ??= Gather);
            Build();
            return true;
        }

        // The start of a build: true when the grid is to be built for this game step; its objects are then
        // to be gathered (Gather over 0..GatherCount) and the grid built from them (Build).
        public bool Prepare(GameInstance game)
        {
            BuiltNow = false;
            if (frame == game.Time.StepCount)
            {
                // once the tag has had an object the scene keeps one list for it, for good
                if (rawList is null)
                {
                    raw = game.Scene.TaggedRaw(tag);
                    rawList = raw as List<SceneObject>;
                }
                CatchUp();
                return false;
            }
            frame = game.Time.StepCount;
            BuiltNow = true;
            raw = game.Scene.TaggedRaw(tag);
            rawList = raw as List<SceneObject>;
            extras.Clear();
            if (items.Length < raw.Count)
            {
                items = new SceneObject[raw.Count * 2];
                entries = new Entry[raw.Count * 2];
                cellOf = new int[raw.Count * 2];
                rawActive = new bool[raw.Count * 2];
                rawPlaces = new Vector3[raw.Count * 2];
                rawValid = new bool[raw.Count * 2];
                rawSerials = new long[raw.Count * 2];
            }
            maxSerial = raw.Count > 0 ? raw[^1].Serial : 0;
            // a unit may walk after the grid was built and before it is asked about
            margin = NavigationWorld.Of(game).MaxAgentSpeed * game.Time.DeltaTime * 2f + 0.25f;
            return true;
        }

        /// <summary>Objects to gather in a build.</summary>
        public int GatherCount => raw.Count;

        // The rest of a build, from what was gathered: the grid's own arrays only (it may run on a worker).
        public void Build()
        {
            n = 0;
            inactive = 0;
            float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
            var count = raw.Count;
            for (var i = 0; i < count; i++)
            {
                if (!rawActive[i]) { inactive++; continue; }
                var p = rawPlaces[i];
                n++;
                if (p.X < x0) x0 = p.X;
                if (p.X > x1) x1 = p.X;
                if (p.Z < z0) z0 = p.Z;
                if (p.Z > z1) z1 = p.Z;
            }
            if (n == 0) { w = h = 0; return; }
            minX = x0;
            minZ = z0;
            // cells of about four units each (2 to 8 m), and never more than a thousand a side
            var area = MathF.Max(x1 - x0, 1f) * MathF.Max(z1 - z0, 1f);
            CellSize = Math.Clamp(MathF.Sqrt(area / n * 4f), 2f, 8f);
            CellSize = MathF.Max(CellSize, MathF.Max(x1 - x0, z1 - z0) / 1000f);
            w = Math.Clamp((int)((x1 - x0) / CellSize) + 1, 1, 1024);
            h = Math.Clamp((int)((z1 - z0) / CellSize) + 1, 1, 1024);
            var cells = w * h;
            if (cellStart.Length < cells + 1) cellStart = new int[cells + 1];
            Array.Clear(cellStart, 0, cells + 1);
            for (var i = 0; i < count; i++)
            {
                if (!rawActive[i]) continue;
                var p = rawPlaces[i];
                var c = CellIndex(CellX(p.X), CellZ(p.Z));
                cellOf[i] = c;
                cellStart[c + 1]++;
            }
            for (var c = 0; c < cells; c++) cellStart[c + 1] += cellStart[c];
            // each cell's objects side by side, in scene order (a search reads a few cells whole)
            if (fillAt.Length < cells) fillAt = new int[cells];
            Array.Copy(cellStart, fillAt, cells);
            var list = raw;
            for (var i = 0; i < count; i++)
            {
                if (!rawActive[i]) continue;
                var k = fillAt[cellOf[i]]++;
                entries[k] = new Entry(rawPlaces[i], rawSerials[i], rawValid[i]);
                items[k] = list[i];
            }
        }

        // an object of the grid as the build found it: where it stood, its place in scene order, whether it counted
        private readonly struct Entry(Vector3 place, long serial, bool valid)
        {
            public readonly Vector3 Place = place;
            public readonly bool Valid = valid;
            public readonly long Serial = serial;
        }

        private bool[] rawActive = Array.Empty<bool>();
        private Vector3[] rawPlaces = Array.Empty<Vector3>();
        private bool[] rawValid = Array.Empty<bool>();
        private long[] rawSerials = Array.Empty<long>();
        private Action<int, int>? gather;
        private readonly WorkerChunks workers = new();

        public void Gather(int from, int to)
        {
            var list = raw;
            for (var i = from; i < to; i++)
            {
                var o = list[i];
                var active = o.ActiveInHierarchy;
                rawActive[i] = active;
                if (!active) continue;
                rawSerials[i] = o.Serial;
                rawPlaces[i] = o.Transform.Position;
                rawValid[i] = Valid(o);
            }
        }

        // Objects given the tag during this frame (units copied into the field) come last in scene order.
        private void CatchUp()
        {
            if (rawList is { } l)
            {
                var n = l.Count;
                if (n == 0 || l[n - 1].Serial <= maxSerial) return;
            }
            if (raw.Count == 0 || raw[^1].Serial <= maxSerial) return;
            var start = raw.Count;
            while (start > 0 && raw[start - 1].Serial > maxSerial) start--;
            for (var i = start; i < raw.Count; i++) extras.Add(raw[i]);
            maxSerial = raw[^1].Serial;
        }

        private int CellX(float x) => Math.Clamp((int)((x - minX) / CellSize), 0, w - 1);
        private int CellZ(float z) => Math.Clamp((int)((z - minZ) / CellSize), 0, h - 1);
        private int CellIndex(int cx, int cz) => cz * w + cx;

        public bool Valid(SceneObject o) => !o.IsRemoved && o.ActiveInHierarchy && (ReferenceEquals(o.Tag, tag) || o.Tag == tag);

        public int Count(GameInstance game)
        {
            if (inactive == 0) return rawList?.Count ?? raw.Count;
            var k = 0;
            for (var i = 0; i < raw.Count; i++) if (raw[i].ActiveInHierarchy) k++;
            return k;
        }

        public SceneObject? First(GameInstance game)
        {
            for (var i = 0; i < raw.Count; i++) if (raw[i].ActiveInHierarchy) return raw[i];
            return null;
        }

        public SceneObject? FirstWithin(Vector3 p, float radius)
        {
            SceneObject? best = null;
            var bestSerial = long.MaxValue;
            if (w > 0)
            {
                var reach = radius + margin;
                int xa = CellX(p.X - reach), xb = CellX(p.X + reach), za = CellZ(p.Z - reach), zb = CellZ(p.Z + reach);
                // skip when the reach lies wholly outside the grid
                var outside = p.X + reach < minX || p.Z + reach < minZ || p.X - reach > minX + w * CellSize || p.Z - reach > minZ + h * CellSize;
                if (!outside)
                    for (var cz = za; cz <= zb; cz++)
                        for (var cx = xa; cx <= xb; cx++)
                        {
                            var c = CellIndex(cx, cz);
                            for (var k = cellStart[c]; k < cellStart[c + 1]; k++)
                            {
                                ref readonly var e = ref entries[k];
                                if (e.Serial >= bestSerial || !(Fresh ? e.Valid : Valid(items[k]))) continue;
                                if (Vector3.Distance(p, e.Place) <= radius) { best = items[k]; bestSerial = e.Serial; }
                            }
                        }
            }
            foreach (var o in extras)
            {
                if (o.Serial >= bestSerial || !Valid(o)) continue;
                if (Vector3.Distance(p, o.Transform.Position) <= radius) { best = o; bestSerial = o.Serial; }
            }
            return best;
        }

        public SceneObject? Nearest(Vector3 p, SceneObject? hint) => Nearest(p, hint, out _);

        // the first of the objects given the tag during this frame within the radius
        public SceneObject? FirstAmongExtras(Vector3 p, float radius)
        {
            foreach (var o in extras)
                if (Valid(o) && Vector3.Distance(p, o.Transform.Position) <= radius) return o;
            return null;
        }

        // the nearer of a grid answer (at its distance) and the objects given the tag during this frame
        public SceneObject? NearestWithExtras(Vector3 p, SceneObject? best, float bestD)
        {
            if (best is null) bestD = float.PositiveInfinity;
            var bestSerial = best?.Serial ?? long.MaxValue;
            foreach (var o in extras) Consider(o, p, ref best, ref bestD, ref bestSerial);
            return best;
        }

        public SceneObject? Nearest(Vector3 p, SceneObject? hint, out float distance) => Nearest(p, hint, false, out distance, out _, out _);

        // The nearest, and the runner-up (the nearest of the others) where the search can vouch for it: every object it
        // passed over stands further than the nearest by more than the margin, so a runner-up within that is the runner-up.
        public SceneObject? Nearest(Vector3 p, SceneObject? hint, bool runnerUp, out float distance, out SceneObject? second, out float secondDistance)
        {
            var pick = new Pick(runnerUp);
            foreach (var o in extras) Consider(o, p, ref pick);
            if (w > 0)
            {
                if (hint is not null) Consider(hint, p, ref pick);
                if (pick.Best is not null) Around(p, ref pick);
                else Rings(p, ref pick);
            }
            distance = pick.D;
            var known = pick.Second is not null && pick.D2 <= pick.D + margin;
            second = known ? pick.Second : null;
            secondDistance = known ? pick.D2 : float.PositiveInfinity;
            return pick.Best;
        }

        // the best two so far, by distance and then scene order
        private struct Pick
        {
            public SceneObject? Best, Second;
            public float D, D2;
            public long Serial, Serial2;
            // the runner-up is looked for (else D2 follows D, so the searches pass over what cannot win)
            public readonly bool Two;

            public Pick(bool two)
            {
                D = D2 = float.PositiveInfinity;
                Serial = Serial2 = long.MaxValue;
                Two = two;
            }

            public void Offer(SceneObject o, float d, long serial)
            {
                if (d < D || (d == D && serial < Serial))
                {
                    if (!Two)
                    {
                        Best = o;
                        D = D2 = d;
                        Serial = serial;
                        return;
                    }
                    // the same object seen again (a hint is also in its cell) is no runner-up of itself
                    if (serial != Serial)
                    {
                        Second = Best;
                        D2 = D;
                        Serial2 = Serial;
                    }
                    if (serial == Serial2)
                    {
                        Second = null;
                        D2 = float.PositiveInfinity;
                        Serial2 = long.MaxValue;
                    }
                    Best = o;
                    D = d;
                    Serial = serial;
                }
                else if (Two && (d < D2 || (d == D2 && serial < Serial2)) && serial != Serial)
                {
                    Second = o;
                    D2 = d;
                    Serial2 = serial;
                }
            }
        }

        // rings of cells around the point's cell, outward, until no nearer object can stand beyond them
        private void Rings(Vector3 p, ref Pick pick)
        {
            var cx = (int)MathF.Floor((p.X - minX) / CellSize);
            var cz = (int)MathF.Floor((p.Z - minZ) / CellSize);
            cx = Math.Clamp(cx, -1_000_000, 1_000_000);
            cz = Math.Clamp(cz, -1_000_000, 1_000_000);
            var maxRing = Math.Max(Math.Max(cx, w - 1 - cx), Math.Max(cz, h - 1 - cz));
            // the point's distance to the grid, for points outside it
            var gx = MathF.Max(0, MathF.Max(minX - p.X, p.X - (minX + w * CellSize)));
            var gz = MathF.Max(0, MathF.Max(minZ - p.Z, p.Z - (minZ + h * CellSize)));
            var toGrid = MathF.Max(gx, gz);
            for (var r = 0; r <= maxRing; r++)
            {
                var lower = MathF.Max((r - 1) * CellSize, toGrid) - margin;
                if (lower > pick.D) break;
                int z0 = cz - r, z1 = cz + r, x0 = cx - r, x1 = cx + r;
                for (var z = Math.Max(z0, 0); z <= Math.Min(z1, h - 1); z++)
                {
                    var edgeRow = z == z0 || z == z1;
                    if (edgeRow)
                    {
                        for (var x = Math.Max(x0, 0); x <= Math.Min(x1, w - 1); x++) ScanCell(CellIndex(x, z), p, ref pick);
                    }
                    else
                    {
                        if (x0 >= 0 && x0 < w) ScanCell(CellIndex(x0, z), p, ref pick);
                        if (x1 >= 0 && x1 < w && x1 != x0) ScanCell(CellIndex(x1, z), p, ref pick);
                    }
                }
            }
        }

        // Every cell whose rectangle comes within the best distance so far.
        private void Around(Vector3 p, ref Pick pick)
        {
            var reach = pick.D + margin;
            int xa = CellX(p.X - reach), xb = CellX(p.X + reach), za = CellZ(p.Z - reach), zb = CellZ(p.Z + reach);
            for (var cz = za; cz <= zb; cz++)
            {
                var z0 = minZ + cz * CellSize;
                var dz = MathF.Max(0, MathF.Max(z0 - p.Z, p.Z - (z0 + CellSize)));
                if (dz - margin > pick.D) continue;
                for (var cx = xa; cx <= xb; cx++)
                {
                    var c = CellIndex(cx, cz);
                    if (cellStart[c] == cellStart[c + 1]) continue;
                    var x0 = minX + cx * CellSize;
                    var dx = MathF.Max(0, MathF.Max(x0 - p.X, p.X - (x0 + CellSize)));
                    if (MathF.Sqrt(dx * dx + dz * dz) - margin > pick.D) continue;
                    ScanCell(c, p, ref pick);
                }
            }
        }

        private void ScanCell(int c, Vector3 p, ref Pick pick)
        {
            for (var k = cellStart[c]; k < cellStart[c + 1]; k++)
            {
                ref readonly var e = ref entries[k];
                if (!(Fresh ? e.Valid : Valid(items[k]))) continue;
                var d = Vector3.Distance(p, e.Place);
                if (d <= pick.D2) pick.Offer(items[k], d, e.Serial);
            }
        }

        private void Consider(SceneObject o, Vector3 p, ref Pick pick)
        {
            if (Valid(o)) pick.Offer(o, Vector3.Distance(p, o.Transform.Position), o.Serial);
        }

        private void Consider(SceneObject o, Vector3 p, ref SceneObject? best, ref float bestD, ref long bestSerial)
        {
            if (!Valid(o)) return;
            var d = Vector3.Distance(p, o.Transform.Position);
            if (d < bestD || (d == bestD && o.Serial < bestSerial))
            {
                best = o;
                bestD = d;
                bestSerial = o.Serial;
            }
        }
    }
}
