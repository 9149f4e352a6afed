using System.Numerics;
using Raylib_cs;

namespace TwinKeeps.Engine;

/// <summary>
/// Uploads a <see cref="MeshBatch"/> into a few dynamic vertex buffers and draws them with the default
/// material (vertex colours). Needs the window's graphics context.
/// </summary>
internal sealed unsafe class BatchDrawer : IDisposable
{
    private const int ChunkVertices = 3 * 40000;
    private readonly List<Mesh> chunks = new();
    private Material material;
    private bool loaded;

    private void EnsureLoaded()
    {
        if (loaded) return;
        material = Raylib.LoadMaterialDefault();
        loaded = true;
    }

    private Mesh Chunk(int index)
    {
        while (chunks.Count <= index)
        {
            var mesh = new Mesh { VertexCount = ChunkVertices, TriangleCount = ChunkVertices / 3 };
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(ChunkVertices * 3 * sizeof(float)));
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(ChunkVertices * 4));
            Raylib.UploadMesh(ref mesh, true);
            chunks.Add(mesh);
        }
        return chunks[index];
    }

    /// <summary>Draws the batch with the current 3D matrices.</summary>
    public void Draw(MeshBatch batch)
    {
        if (batch.VertexCount == 0) return;
        EnsureLoaded();
        Rlgl.DrawRenderBatchActive();
        var done = 0;
        var chunk = 0;
        fixed (float* pos = batch.Positions)
        fixed (byte* col = batch.Colors)
        {
            while (done < batch.VertexCount)
            {
                var count = Math.Min(ChunkVertices, batch.VertexCount - done);
                var mesh = Chunk(chunk++);
                Raylib.UpdateMeshBuffer(mesh, 0, pos + done * 3, count * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(mesh, 3, col + done * 4, count * 4, 0);
                mesh.VertexCount = count;
                mesh.TriangleCount = count / 3;
                Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
                done += count;
            }
        }
    }

    public void Dispose()
    {
        foreach (var m in chunks) Raylib.UnloadMesh(m);
        chunks.Clear();
        loaded = false;
    }
}
