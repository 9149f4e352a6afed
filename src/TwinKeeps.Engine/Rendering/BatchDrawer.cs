using System.Numerics;
using Raylib_cs;

namespace TwinKeeps.Engine;

/// <summary>
/// Uploads a <see cref="MeshBatch"/> into a few dynamic vertex buffers (each with a fixed index buffer
/// that splits every four corners into two triangles) and draws them with the default material
/// (vertex colours). Needs the window's graphics context.
/// </summary>
internal sealed unsafe class BatchDrawer : IDisposable
{
    private const int ChunkVertices = 65536;
    private readonly List<Mesh> chunks = new();
    private Material material;
    private bool loaded;

    // Vertex colours only: the default material samples a white texture for every pixel, which the
    // software rasteriser pays for on the whole screen.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private Shader shader;

    private void EnsureLoaded()
    {
        if (loaded) return;
        material = Raylib.LoadMaterialDefault();
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // a driver that refuses it keeps the default shader
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) material.Shader = shader;
        else shader = default;
        loaded = true;
    }

    private Mesh Chunk(int index)
    {
        while (chunks.Count <= index)
        {
            var quads = ChunkVertices / 4;
            var mesh = new Mesh { VertexCount = ChunkVertices, TriangleCount = quads * 2 };
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(ChunkVertices * 3 * sizeof(float)));
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(ChunkVertices * 4));
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(quads * 6 * sizeof(ushort)));
            for (var q = 0; q < quads; q++)
            {
                var v = (ushort)(q * 4);
                var i = q * 6;
                mesh.Indices[i] = v;
                mesh.Indices[i + 1] = (ushort)(v + 1);
                mesh.Indices[i + 2] = (ushort)(v + 2);
                mesh.Indices[i + 3] = v;
                mesh.Indices[i + 4] = (ushort)(v + 2);
                mesh.Indices[i + 5] = (ushort)(v + 3);
            }
            Raylib.UploadMesh(ref mesh, true);
            chunks.Add(mesh);
        }
        return chunks[index];
    }

    private int nextChunk;

    /// <summary>Starts a frame: buffers are handed out afresh (a buffer is filled once per frame, so the driver never waits on it).</summary>
    public void BeginFrame() => nextChunk = 0;

    /// <summary>Draws batches with the current 3D matrices.</summary>
    public void Draw(IReadOnlyList<MeshBatch> batches)
    {
        EnsureLoaded();
        Rlgl.DrawRenderBatchActive();
        for (var i = 0; i < batches.Count; i++) nextChunk = Draw(batches[i], nextChunk);
    }

    private int Draw(MeshBatch batch, int chunk)
    {
        if (batch.VertexCount == 0) return chunk;
        var done = 0;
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
                mesh.TriangleCount = count / 2;
                Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
                done += count;
            }
        }
        return chunk;
    }

    public void Dispose()
    {
        foreach (var m in chunks) Raylib.UnloadMesh(m);
        chunks.Clear();
        if (shader.Id != 0) Raylib.UnloadShader(shader);
        shader = default;
        loaded = false;
    }
}
