using System.Numerics;
using RL = Raylib_cs;

namespace TwinKeeps.Engine;

/// <summary>Card portraits: each unit model rendered on a soft gradient into a texture at window start.</summary>
public static class Portraits
{
    /// <summary>Side colour the portraits are painted in (the player's blue).</summary>
    public static readonly Color Tint = Color.Hex("#3B7DD8");
    /// <summary>Accent colour of the portraits.</summary>
    public static readonly Color Accent = Color.Hex("#8DB8F0");

    /// <summary>The camera pose that frames a model for its portrait: eye, target and vertical field of view.</summary>
    public static (Vector3 eye, Vector3 target, float fov) Framing(ModelDefinition model)
    {
        const float fov = 30f;
        var target = new Vector3(0, model.Height * 0.52f, 0);
        var extent = MathF.Max(model.Height, model.Width * 0.85f);
        var dist = extent * 0.62f / MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);
        var dir = Vector3.Normalize(new Vector3(0.55f, 0.32f, 1f));
        return (target + dir * dist, target, fov);
    }

    /// <summary>The prefix of portrait picture ids: "portrait:archer" is the archer's card portrait.</summary>
    public const string PicturePrefix = "portrait:";

    internal static List<RL.RenderTexture2D> RenderAll(SceneRenderer renderer, BatchDrawer drawer, PictureRegistry pictures, int size)
    {
        var made = new List<RL.RenderTexture2D>();
        var batches = new SceneBatcher();
        batches.SetupLights(renderer.AmbientLight * 1.1f);
        // sunlight over the viewer's shoulder, so the faces are lit
        batches.Lighting.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.75f, -0.6f));
        batches.Lighting.SunColor = new Vector3(0.78f, 0.74f, 0.66f);
        var top = SceneRenderer.ToRl(Color.Hex("#DCE8F5"));
        var bottom = SceneRenderer.ToRl(Color.Hex("#7F9DBF"));
        foreach (var id in ModelKit.UnitIds)
        {
            var model = ModelKit.Get(id);
            var (eye, target, fov) = Framing(model);
            var view = Matrix4x4.CreateLookAtLeftHanded(eye, target, Vector3.UnitY);
            var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov * MathUtil.Deg2Rad, 1f, 0.1f, 200f);
            batches.Solid.Clear();
            batches.Translucent.Clear();
            batches.Solid.Eye = eye;
            batches.Solid.Lighting = batches.Lighting;
            // a three-quarter turn toward the viewer
            var world = Matrix4x4.CreateRotationY(-0.35f);
            ModelKit.Draw(batches.Solid, id, world, Tint, Accent, "idle", 0.25f);
            if (model.ShadowRadius > 0)
                batches.Translucent.Disc(new Vector3(0, 0.02f, 0), model.ShadowRadius,
                    MeshBatch.Pack(new Color(0.1f, 0.15f, 0.25f, 0.35f)), MeshBatch.Pack(new Color(0.1f, 0.15f, 0.25f, 0f)));

            drawer.BeginFrame();
            var target2D = RL.Raylib.LoadRenderTexture(size, size);
            RL.Raylib.BeginTextureMode(target2D);
            RL.Raylib.ClearBackground(bottom);
            RL.Raylib.DrawRectangleGradientV(0, 0, size, size, top, bottom);
            SceneRenderer.DrawPass(drawer, batches, proj, view, 0, 0, size, size, size, size);
            RL.Raylib.EndTextureMode();
            RL.Raylib.SetTextureFilter(target2D.Texture, RL.TextureFilter.Bilinear);
            pictures.Register(PicturePrefix + id, target2D.Texture, flipY: true);
            made.Add(target2D);
        }
        return made;
    }
}
