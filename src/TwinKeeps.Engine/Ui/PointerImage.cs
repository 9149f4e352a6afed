using System.Numerics;
using Raylib_cs;

namespace TwinKeeps.Engine;

/// <summary>
/// The custom pointer image: a picture (kit icon or registered texture) drawn at the pointer, its hot
/// spot (in reference pixels from the top-left corner) on the pointer's point, over everything else. The
/// system pointer is hidden while a picture that can be drawn is set. A new scene starts with the
/// system pointer; the scene that wants its own sets it again.
/// </summary>
public sealed class PointerImage : IFrameService
{
    /// <summary>The picture id, or null for the system pointer.</summary>
    public string? Picture { get; private set; }

    /// <summary>The point of the picture that sits on the pointer, in reference pixels from its top-left corner.</summary>
    public Vector2 HotSpot { get; private set; }

    /// <summary>Drawn size in reference pixels.</summary>
    public Vector2 Size { get; private set; } = new(40, 40);

    private bool hidden;

    /// <summary>The pointer image of a game (created on first use).</summary>
    public static PointerImage Of(GameInstance game) => game.GetOrAddService(_ => new PointerImage());

    /// <summary>Sets the pointer picture with its hot spot and size (reference pixels); null returns to the system pointer.</summary>
    public void Set(string? picture, Vector2 hotSpot, Vector2? size = null)
    {
        Picture = picture;
        HotSpot = hotSpot;
        if (size is { } s) Size = s;
    }

    /// <inheritdoc />
    public void OnSceneChanging(GameInstance game) => Picture = null;

    internal void Draw(GameInstance game)
    {
        // a picture that cannot be drawn keeps the system pointer rather than leaving none at all
        var want = Picture is not null && !game.Input.MouseAsTouch && (UiIcons.IsIcon(Picture) || PictureRegistry.Of(game).Has(Picture));
        if (want != hidden)
        {
            if (want) Raylib.HideCursor(); else Raylib.ShowCursor();
            hidden = want;
        }
        if (!want || Picture is null || !Raylib.IsCursorOnScreen()) return;
        var k = ImmediateUiScale(game);
        var p = game.Input.PointerPosition - HotSpot * k;
        UiDraw.Picture(game, Picture, new UiRect(p.X, p.Y, Size.X * k, Size.Y * k), Color.White, true);
    }

    private static float ImmediateUiScale(GameInstance game)
    {
        var s = game.Input.ScreenSize;
        return MathF.Max(0.5f, MathF.Sqrt(s.X / 1920f * (s.Y / 1080f)));
    }
}
