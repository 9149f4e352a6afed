using System.Collections.Concurrent;
using System.Numerics;
using RL = Raylib_cs;

namespace TwinKeeps.Engine;

/// <summary>A picture of one model that the window renders when it opens.</summary>
/// <param name="PictureId">The picture id it is registered under in the <see cref="PictureRegistry"/>.</param>
/// <param name="ModelId">The model drawn.</param>
/// <param name="Tint">The model's tint.</param>
/// <param name="Accent">The model's accent.</param>
/// <param name="Top">The backdrop gradient's top colour.</param>
/// <param name="Bottom">The backdrop gradient's bottom colour.</param>
/// <param name="State">The pose state.</param>
/// <param name="Time">The normalised time in the pose.</param>
/// <param name="Turn">The model's turn about the vertical, in radians (negative turns it toward the viewer's left).</param>
public sealed record ModelPicture(string PictureId, string ModelId, Color Tint, Color Accent, Color Top, Color Bottom,
    string State = "idle", float Time = 0.25f, float Turn = -0.35f);

/// <summary>
/// Pictures rendered from models (card portraits, say): a game asks for them once at start; every
/// window renders them into textures when it opens and registers them as pictures.
/// </summary>
public static class ModelPictures
{
    private static readonly ConcurrentDictionary<string, ModelPicture> requested = new(StringComparer.Ordinal);

    /// <summary>Asks for a picture (replacing an earlier request of the same picture id).</summary>
    public static void Request(ModelPicture picture) => requested[picture.PictureId] = picture;

    /// <summary>Every picture asked for, by picture id.</summary>
    public static IReadOnlyCollection<ModelPicture> Requested => requested.Values.OrderBy(p => p.PictureId, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The camera pose that frames a model whole in a square view: eye, target and vertical field of
    /// view, from the model's bounds; the view looks from the front, a little from the right and above.
    /// </summary>
    public static (Vector3 eye, Vector3 target, float fov) Framing(string modelId)
    {
        const float fov = 30f;
        var b = ModelRegistry.BoundsOf(modelId);
        var target = b.Center;
        var extent = MathF.Max(b.Size.Y, MathF.Max(b.Size.X, b.Size.Z) * 0.85f);
        var dist = extent * 0.62f / MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);
        var dir = Vector3.Normalize(new Vector3(0.55f, 0.32f, 1f));
        return (target + dir * dist, target, fov);
    }

    internal static List<(string id, RL.RenderTexture2D texture)> RenderAll(SceneRenderer renderer, BatchDrawer drawer, PictureRegistry pictures, int size)
    {
        var made = new List<(string, RL.RenderTexture2D)>();
        var batches = new SceneBatcher();
        batches.SetupLights(renderer.AmbientLight * 1.1f);
        // sunlight over the viewer's shoulder, so the faces are lit
        batches.Lighting.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.75f, -0.6f));
        batches.Lighting.SunColor = new Vector3(0.78f, 0.74f, 0.66f);
        foreach (var p in Requested)
        {
            var model = ModelKit.Get(p.ModelId);
            var (eye, target, fov) = Framing(p.ModelId);
            var view = Matrix4x4.CreateLookAtLeftHanded(eye, target, Vector3.UnitY);
            var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov * MathUtil.Deg2Rad, 1f, 0.1f, 200f);
            batches.Solid.Clear();
            batches.Translucent.Clear();
            batches.Solid.Eye = eye;
            batches.Solid.Lighting = batches.Lighting;
            var world = Matrix4x4.CreateRotationY(p.Turn);
            ModelKit.Draw(batches.Solid, p.ModelId, world, p.Tint, p.Accent, p.State, p.Time);
            if (model.ShadowRadius > 0)
                batches.Translucent.Disc(new Vector3(0, 0.02f, 0), model.ShadowRadius,
                    MeshBatch.Pack(new Color(0.1f, 0.15f, 0.25f, 0.35f)), MeshBatch.Pack(new Color(0.1f, 0.15f, 0.25f, 0f)));

            drawer.BeginFrame();
            var target2D = RL.Raylib.LoadRenderTexture(size, size);
            RL.Raylib.BeginTextureMode(target2D);
            RL.Raylib.ClearBackground(SceneRenderer.ToRl(p.Bottom));
            RL.Raylib.DrawRectangleGradientV(0, 0, size, size, SceneRenderer.ToRl(p.Top), SceneRenderer.ToRl(p.Bottom));
            SceneRenderer.DrawPass(drawer, batches, proj, view, 0, 0, size, size, size, size);
            RL.Raylib.EndTextureMode();
            RL.Raylib.SetTextureFilter(target2D.Texture, RL.TextureFilter.Bilinear);
            pictures.Register(p.PictureId, target2D.Texture, flipY: true);
            made.Add((p.PictureId, target2D));
        }
        return made;
    }
}
