/*
 * Checks that FigureFraming places the camera so that a figure stays within the free area of the
 * screen through a full turn, for several models, scales and screen sizes. It lets the component
 * run for two frames, then projects the corners of the model's bounding box at every 30 degrees
 * and compares them with framing.Area. That area is in fractions of the screen: X and Y are its
 * top left corner, Z its width and W its height.
 */
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Tests.Look;

public class FigureFramingTests
{
    public FigureFramingTests() => GameLook.Install();

    [Theory]
    [InlineData("militia", 1f, 1280, 720)]
    [InlineData("giant", 1f, 1280, 720)]
    [InlineData("dragon", 1f, 1280, 720)]
    [InlineData("horseman", 1.3f, 1280, 720)]
    [InlineData("dragon", 1f, 800, 600)]
    [InlineData("giant", 1f, 2560, 1080)]
    public void Every_figure_turns_whole_inside_the_free_part_of_the_screen(string model, float scale, int width, int height)
    {
        var host = new HeadlessHost();
        var game = host.Game;
        game.Input.ScreenSize = new Vector2(width, height);
        var cam = game.CreateObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        var figures = new[] { "swordsman", model }.Select(id =>
        {
            var f = game.CreateObject(id);
            var m = f.AddComponent<ModelRenderer>();
            m.Model = id;
            m.Scale = id == model ? scale : 1f;
            f.SetActive(false);
            return f;
        }).ToArray();
        var framing = cam.AddComponent<FigureFraming>();
        framing.Figures = figures;
        // Only the tested model is active; the swordsman stays hidden in the list.
        figures[1].SetActive(true);
        host.Frames(2);

        var area = framing.Area;
        var b = ModelRegistry.BoundsOf(model);
        var tallest = 0f;
        for (var turn = 0; turn < 360; turn += 30)
        {
            var spin = Matrix4x4.CreateRotationY(turn * MathUtil.Deg2Rad);
            for (var c = 0; c < 8; c++)
            {
                // The three bits of c choose min or max per axis: c = 5 gives max X, min Y, max Z.
                var corner = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z) * scale;
                var s = camera.WorldToScreen(Vector3.Transform(corner, spin));
                Assert.True(s.Z > 0, $"{model} corner {c} at {turn} degrees is behind the camera");
                Assert.InRange(s.X / width, area.X - 0.02f, area.X + area.Z + 0.02f);
                Assert.InRange(s.Y / height, area.Y - 0.02f, area.Y + area.W + 0.02f);
                // Screen Y grows downwards, so this is the corner's height above the area's bottom
                // edge.
                tallest = MathF.Max(tallest, area.Y + area.W - s.Y / height);
            }
        }
        Assert.True(tallest > area.W * 0.5f, $"{model} fills at least half the area's height, not a speck");
    }
}
