using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// The agents' places hashed by square cell, rebuilt once per frame: each agent's cell and, per
/// bucket, the agents in it (in agent order). Cells are wide enough that every neighbour an agent can
/// touch or steer around lies in its own cell or one of the eight around it.
/// </summary>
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
    private int bucketShift = 25;

    /// <summary>Width of a cell.</summary>
    public float Cell { get; private set; } = 2.5f;

    /// <summary>The largest agent radius at the last build.</summary>
    public float MaxRadius { get; private set; } = 0.5f;

    /// <summary>
    /// The bucket of a cell (cells sharing a bucket are told apart by their column and row): the high bits
    /// of a multiplicative mix, so the few hundred cells a crowd stands in spread over the buckets (the
    /// agents of one cell come in agent order whichever bucket it falls in).
    /// </summary>
    public int Bucket(int x, int z) => (int)(((uint)x * 0x9E3779B1u + (uint)z * 0x85EBCA77u) >> bucketShift);

    /// <summary>Hashes the first <paramref name="n"/> places.</summary>
    public void Build(Vector2[] pos, int n, float maxR, float lookAhead)
    {
        if (CellX.Length < n)
        {
            var size = Math.Max(n, CellX.Length * 2);
            Array.Resize(ref CellX, size);
            Array.Resize(ref CellZ, size);
            Array.Resize(ref Sorted, size);
            Array.Resize(ref SortedX, size);
            Array.Resize(ref SortedZ, size);
            Array.Resize(ref Rank, size);
        }
        Cell = 2f * maxR + lookAhead;
        MaxRadius = maxR;
        var buckets = 128;
        while (buckets < n * 2) buckets <<= 1;
        if (BucketStart.Length != buckets + 1) BucketStart = new int[buckets + 1];
        bucketShift = 32 - System.Numerics.BitOperations.Log2((uint)buckets);
        Array.Clear(BucketStart);
        var inv = 1f / Cell;
        for (var i = 0; i < n; i++)
        {
            CellX[i] = (int)MathF.Floor(pos[i].X * inv);
            CellZ[i] = (int)MathF.Floor(pos[i].Y * inv);
            BucketStart[Bucket(CellX[i], CellZ[i]) + 1]++;
        }
        for (var b = 0; b < buckets; b++) BucketStart[b + 1] += BucketStart[b];
        // fill: use the next bucket's start as a moving cursor, then shift back
        for (var i = 0; i < n; i++)
        {
            int x = CellX[i], z = CellZ[i];
            var k = BucketStart[Bucket(x, z)]++;
            Sorted[k] = i;
            SortedX[k] = x;
            SortedZ[k] = z;
            Rank[i] = k;
        }
        for (var b = buckets; b > 0; b--) BucketStart[b] = BucketStart[b - 1];
        BucketStart[0] = 0;
    }
}
