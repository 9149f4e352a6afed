using System.Numerics;
using RL = Raylib_cs;

namespace TwinKeeps.Engine;

/// <summary>
/// Draws the 3D scene each frame (the first of the render stage, before the interface): every enabled
/// camera in depth order, each clearing its viewport with its background and drawing the kit models,
/// ground, blob shadows and particle effects in the left-handed world. Lighting is one sun (the first
/// sun Light, else a default), up to eight spot or point lights, and <see cref="Ambient"/>.
/// At window start it renders the pictures asked of <see cref="ModelPictures"/> into the
/// <see cref="PictureRegistry"/>.
/// </summary>
public sealed class SceneRenderer : IFrameService, IWindowService
{
    private readonly SceneBatcher batcher = new();
    private BatchDrawer? drawer;
    private List<(string id, RL.RenderTexture2D texture)> portraits = new();

    /// <summary>Ambient light colour (before <see cref="AmbientIntensity"/>); the settings' ambient brightness drives it. A little sky light comes on top (<see cref="SceneLighting.SkyFill"/>).</summary>
    public Color Ambient = new(0.34f, 0.35f, 0.38f);

    /// <summary>Ambient brightness multiplier.</summary>
    public float AmbientIntensity = 1f;

    /// <summary>Background drawn when the scene has no camera.</summary>
    public Color EmptyBackground = Color.Hex("#1F2A36");

    /// <summary>Size in pixels of each model picture (card portraits).</summary>
    public int PortraitSize = 256;

    /// <summary>The gatherer of the last pass (its counts are useful to benchmarks).</summary>
    public SceneBatcher Batcher => batcher;

    /// <summary>Milliseconds the model pictures took to render when the window opened.</summary>
    public double PortraitMilliseconds { get; private set; }

    /// <summary>Milliseconds spent gathering the last frame's geometry on the CPU.</summary>
    public double GatherMilliseconds { get; private set; }

    /// <summary>Milliseconds spent handing the last frame's geometry to the driver.</summary>
    public double SubmitMilliseconds { get; private set; }

    /// <summary>Vertices drawn in the last frame, over all cameras.</summary>
    public int VerticesDrawn { get; private set; }

    /// <inheritdoc />
    public int Order => 0;

    /// <summary>The ambient light as the lighting uses it.</summary>
    public Vector3 AmbientLight => new Vector3(Ambient.R, Ambient.G, Ambient.B) * AmbientIntensity;

    /// <inheritdoc />
    public void OnWindowOpened(GameInstance game)
    {
        drawer ??= new BatchDrawer();
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        portraits = ModelPictures.RenderAll(this, drawer, PictureRegistry.Of(game), PortraitSize);
        PortraitMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <inheritdoc />
    public void OnWindowClosing(GameInstance game)
    {
        var pictures = PictureRegistry.Of(game);
        foreach (var (id, texture) in portraits)
        {
            pictures.Unregister(id);
            RL.Raylib.UnloadRenderTexture(texture);
        }
        portraits.Clear();
        drawer?.Dispose();
        drawer = null;
    }

    /// <inheritdoc />
    public void Render(GameInstance game)
    {
        if (game.Headless || drawer is null) return;
        drawer.BeginFrame();
        batcher.Collect(game);
        batcher.ShadowDistance = game.GetService<QualitySettings>()?.ShadowDistance ?? float.PositiveInfinity;
        batcher.SetupLights(AmbientLight);
        var cams = batcher.Cameras;
        VerticesDrawn = 0;
        GatherMilliseconds = 0;
        SubmitMilliseconds = 0;
        if (cams.Count == 0)
        {
            RL.Raylib.ClearBackground(ToRl(EmptyBackground));
            return;
        }
        var sw = RL.Raylib.GetScreenWidth();
        var sh = RL.Raylib.GetScreenHeight();
        var detailKept = false;
        for (var c = 0; c < cams.Count; c++)
        {
            var cam = cams[c];
            var v = cam.Viewport;
            var x = (int)MathF.Round(sw * v.X);
            var y = (int)MathF.Round(sh * v.Y);
            var w = Math.Max(1, (int)MathF.Round(sw * v.Z));
            var h = Math.Max(1, (int)MathF.Round(sh * v.W));
            var whole = x <= 0 && y <= 0 && w >= sw && h >= sh;
            // the first view of the whole screen is the one the player looks at
            batcher.KeepsDetail = whole && !detailKept;
            detailKept |= whole;
            if (whole) RL.Raylib.ClearBackground(ToRl(cam.Background));
            else
            {
                // a camera in part of the screen (a minimap) clears colour and depth of its part only
                RL.Rlgl.DrawRenderBatchActive();
                RL.Raylib.BeginScissorMode(x, y, w, h);
                RL.Raylib.ClearBackground(ToRl(cam.Background));
                RL.Raylib.EndScissorMode();
            }
            var view = cam.View;
            var proj = cam.Projection;
            var (right, up) = RenderMath.CameraAxes(view);
            batcher.PixelsPerUnit = h / (2f * MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad));
            batcher.PixelScale = MathF.Max(1f, h / 720f);
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            batcher.Build(game, cam.Transform.Position, right, up, view * proj);
            var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            DrawPass(drawer, batcher, proj, view, x, sh - y - h, w, h, sw, sh);
            GatherMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            SubmitMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            VerticesDrawn += batcher.SolidVertexCount + batcher.TranslucentVertexCount;
        }
    }

    /// <summary>Draws the batches of a pass with the given matrices into a viewport (driver pixels, origin bottom left).</summary>
    internal static void DrawPass(BatchDrawer drawer, SceneBatcher batches, in Matrix4x4 projection, in Matrix4x4 view,
        int vx, int vy, int vw, int vh, int fullW, int fullH)
    {
        var (p, v) = RenderMath.ForDriver(projection, view);
        RL.Raylib.BeginMode3D(new RL.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, RL.CameraProjection.Perspective));
        RL.Rlgl.SetMatrixProjection(p);
        RL.Rlgl.SetMatrixModelView(v);
        RL.Rlgl.Viewport(vx, vy, vw, vh);
        // faces turned away were already dropped on the CPU, so the driver need not cull
        RL.Rlgl.DisableBackfaceCulling();
        // solids need no blending: leaving it off spares the software rasteriser a read per pixel
        RL.Rlgl.DisableColorBlend();
        drawer.Draw(batches.SolidBatches);
        RL.Rlgl.EnableColorBlend();
        RL.Rlgl.DisableDepthMask();
        drawer.Draw(batches.GlassBatches);
        drawer.Draw(batches.TranslucentBatches);
        drawer.Draw(batches.BarBatches);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Raylib.EndMode3D();
        RL.Rlgl.Viewport(0, 0, fullW, fullH);
    }

    /// <summary>The window library's colour for an engine colour.</summary>
    internal static RL.Color ToRl(Color c) =>
        new((byte)(MathUtil.Clamp01(c.R) * 255 + 0.5f), (byte)(MathUtil.Clamp01(c.G) * 255 + 0.5f),
            (byte)(MathUtil.Clamp01(c.B) * 255 + 0.5f), (byte)(MathUtil.Clamp01(c.A) * 255 + 0.5f));
}
