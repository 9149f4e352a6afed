using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// The agents' places hashed by square cell, rebuilt once per frame: each agent's cell and, per
/// bucket, the agents in it (in agent order). Cells are wide enough that every neighbour an agent can
/// touch or steer around lies in its own cell or one of the eight around it.
/// </summary>
/// <remarks>
/// Buckets lay the cells around the crowd out as a grid, row by row, so the three cells of a row around
/// an agent are next to each other in <see cref="Sorted"/>. A crowd spread wider than the grid wraps
/// round it: cells far apart may then share a bucket and are told apart by their column and row.
/// </remarks>
internal sealed class AgentHash
{
    /// <summary>Cell column of each agent.</summary>
    public int[] CellX = new int[64];
    /// <summary>Cell row of each agent.</summary>
    public int[] CellZ = new int[64];
    /// <summary>Agents by bucket: those of bucket b are at BucketStart[b] .. BucketStart[b + 1] - 1.</summary>
    public int[] Sorted = new int[64];
    /// <summary>Cell column and row of each entry of <see cref="Sorted"/>, in the same order (read in a row while looking through a bucket).</summary>
    public int[] SortedX = new int[64], SortedZ = new int[64];
    /// <summary>Where each agent stands in <see cref="Sorted"/>.</summary>
    public int[] Rank = new int[64];
    /// <summary>Start of each bucket in <see cref="Sorted"/>, one more entry than buckets.</summary>
    public int[] BucketStart = new int[129];
    private int[] bucketOf = new int[64];
    // the grid of buckets: columns and rows (powers of two) and the cell at its first corner
    private int columnMask = 15, rowMask = 7, columnShift = 4;
    private int originX, originZ;
    // true while the grid covers every agent's cell with its ring, no two of them sharing a bucket
    private bool exact;

    /// <summary>Width of a cell.</summary>
    public float Cell { get; private set; } = 2.5f;

    /// <summary>The largest agent radius at the last build.</summary>
    public float MaxRadius { get; private set; } = 0.5f;

    /// <summary>The width of a cell for agents no wider than <paramref name="maxR"/>.</summary>
    public static float CellFor(float maxR, float lookAhead) => 2f * maxR + lookAhead;

    /// <summary>The bucket of a cell (any cell, also one outside the grid: the grid wraps round).</summary>
    public int Bucket(int x, int z) => (((z - originZ) & rowMask) << columnShift) | ((x - originX) & columnMask);

    /// <summary>
    /// The entries of cells <paramref name="x0"/> .. <paramref name="x1"/> of row <paramref name="z"/>, in
    /// that order and each cell's in agent order, as one stretch of <see cref="Sorted"/> holding nothing
    /// else: possible when the grid covers the crowd without wrapping and the cells lie on it.
    /// </summary>
    public bool Row(int x0, int x1, int z, out int from, out int to)
    {
        long column = (long)x0 - originX, row = (long)z - originZ;
        if (!exact || column < 0 || (long)x1 - originX > columnMask || row < 0 || row > rowMask)
        {
            from = to = 0;
            return false;
        }
        var first = ((int)row << columnShift) + (int)column;
        from = BucketStart[first];
        to = BucketStart[first + (x1 - x0) + 1];
        return true;
    }

    /// <summary>Makes room for <paramref name="n"/> agents.</summary>
    public void Reserve(int n)
    {
        if (CellX.Length >= n) return;
        var size = Math.Max(n, CellX.Length * 2);
        Array.Resize(ref CellX, size);
        Array.Resize(ref CellZ, size);
        Array.Resize(ref Sorted, size);
        Array.Resize(ref SortedX, size);
        Array.Resize(ref SortedZ, size);
        Array.Resize(ref Rank, size);
        Array.Resize(ref bucketOf, size);
    }

    /// <summary>The cell a place lies in, for cells <paramref name="cell"/> wide.</summary>
    public static (int X, int Z) CellOf(Vector2 p, float cell)
    {
        var inv = 1f / cell;
        return ((int)MathF.Floor(p.X * inv), (int)MathF.Floor(p.Y * inv));
    }

    /// <summary>
    /// Hashes the first <paramref name="n"/> places. When <paramref name="cellsFor"/> is the cell width
    /// this build comes to, <see cref="CellX"/> and <see cref="CellZ"/> already hold every agent's cell
    /// (worked out side by side as the places were read), and the columns and rows they span are given;
    /// otherwise they are worked out here.
    /// </summary>
    public void Build(Vector2[] pos, int n, float maxR, float lookAhead, float cellsFor, int minX, int maxX, int minZ, int maxZ)
    {
        Reserve(n);
        Cell = CellFor(maxR, lookAhead);
        MaxRadius = maxR;
        var (cellX, cellZ) = (CellX, CellZ);
        if (BitConverter.SingleToInt32Bits(cellsFor) != BitConverter.SingleToInt32Bits(Cell))
        {
            (minX, maxX, minZ, maxZ) = (int.MaxValue, int.MinValue, int.MaxValue, int.MinValue);
            for (var i = 0; i < n; i++)
            {
                var (x, z) = CellOf(pos[i], Cell);
                cellX[i] = x;
                cellZ[i] = z;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minZ = Math.Min(minZ, z); maxZ = Math.Max(maxZ, z);
            }
        }
        Lay(n, minX, maxX, minZ, maxZ);
        var buckets = (rowMask + 1) << columnShift;
        if (BucketStart.Length != buckets + 1) BucketStart = new int[buckets + 1];
        var start = BucketStart;
        Array.Clear(start);
        var bucketOf = this.bucketOf;
        for (var i = 0; i < n; i++)
        {
            var b = Bucket(cellX[i], cellZ[i]);
            bucketOf[i] = b;
            start[b + 1]++;
        }
        for (var b = 0; b < buckets; b++) start[b + 1] += start[b];
        // fill: use the next bucket's start as a moving cursor, then shift back
        var (sorted, sortedX, sortedZ, rank) = (Sorted, SortedX, SortedZ, Rank);
        for (var i = 0; i < n; i++)
        {
            var k = start[bucketOf[i]]++;
            sorted[k] = i;
            sortedX[k] = cellX[i];
            sortedZ[k] = cellZ[i];
            rank[i] = k;
        }
        for (var b = buckets; b > 0; b--) start[b] = start[b - 1];
        start[0] = 0;
    }

    // Sizes the grid to the cells the crowd spans, with a free ring of two cells round it, within about
    // four buckets an agent (wider crowds wrap round a grid of that size).
    private void Lay(int n, int minX, int maxX, int minZ, int maxZ)
    {
        var most = 128;
        while (most < n * 4) most <<= 1;
        long width = maxX >= minX ? (long)maxX - minX + 5 : 1;
        long depth = maxZ >= minZ ? (long)maxZ - minZ + 5 : 1;
        var columns = Fit(width, most);
        var rows = Fit(depth, most);
        while ((long)columns * rows > most)
        {
            if (columns >= rows) columns >>= 1;
            else rows >>= 1;
        }
        exact = maxX >= minX && maxZ >= minZ && columns >= width && rows >= depth;
        columnMask = columns - 1;
        rowMask = rows - 1;
        columnShift = BitOperations.Log2((uint)columns);
        originX = maxX >= minX ? minX - 2 : 0;
        originZ = maxZ >= minZ ? minZ - 2 : 0;
    }

    private static int Fit(long cells, int most)
    {
        var size = 1;
        while (size < cells && size < most) size <<= 1;
        return size;
    }
}
