using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>Pieces the menu scenes share: the loading overlay, the coin badge, the music and the backdrop.</summary>
public static class MenuWidgets
{
    /// <summary>What a loading overlay is made of.</summary>
    public sealed record Overlay(SceneObject Root, Image Bar, Text Percent, Text Hint);

    /// <summary>Reference size of the menus' canvases: all of it fits the window, whatever its shape.</summary>
    public static readonly Vector2 MenuReference = new(1500, 1080);
    /// <summary>Reference size of the popup canvas: the largest panel (the deck, 1860 x 1030) fits inside it.</summary>
    public static readonly Vector2 PopupReference = new(1880, 1060);

    /// <summary>
    /// A menu canvas that always fits inside the window: on a short or narrow window everything on it
    /// shrinks together, and the extra width or height of other shapes goes between the groups that
    /// hang on the edges.
    /// </summary>
    public static Canvas MenuCanvas(GameInstance game, string name, int sortOrder = 0)
    {
        var c = UiKit.Canvas(game, name, sortOrder);
        c.ReferenceSize = MenuReference;
        c.FitInside = true;
        return c;
    }

    /// <summary>The canvas the collection and reward panels go on, made to fit inside the window.</summary>
    public static Canvas PopupCanvas(GameInstance game)
    {
        var c = game.Scene.FindByName("Popup canvas")?.GetComponent<Canvas>() ?? UiKit.Canvas(game, "Popup canvas", 50);
        c.ReferenceSize = PopupReference;
        c.FitInside = true;
        return c;
    }

    /// <summary>A full-screen loading overlay (hidden) with a bar, its percentage and a hint line.</summary>
    public static Overlay LoadingOverlay(Canvas canvas)
    {
        var root = UiKit.Backdrop(canvas, "Loading", 0.85f);
        UiKit.Label(root, "Loading", TextSize.Title, TextAlign.MiddleCenter, null, UiPlace.Center(900, 90, 0, 120), "Title").Bold = true;
        var bar = UiKit.Bar(root, Palette.Gold, UiPlace.Center(900, 24, 0, 0), "Loading bar", 0f);
        var percent = UiKit.Label(root, "0%", TextSize.Heading, TextAlign.MiddleCenter, Palette.Gold, UiPlace.Center(300, 60, 0, -60), "Percent");
        percent.Tabular = true;
        var hint = UiKit.Label(root, "", TextSize.Body, TextAlign.MiddleCenter, Palette.TextSecondary, UiPlace.Center(1300, 120, 0, -170), "Hint");
        root.Object.SetActive(false);
        return new Overlay(root.Object, bar, percent, hint);
    }

    /// <summary>A coin balance badge: coin icon and a gold counter; returns the counter.</summary>
    public static Text CoinBadge(UiElement parent, UiPlace place)
    {
        var panel = UiKit.Panel(parent, "Coins", place);
        var h = place.Size.Y;
        UiKit.Icon(panel, "coin", UiPlace.At(UiAnchor.MiddleLeft, 14, 0, h - 24, h - 24));
        return UiKit.Counter(panel, "0", UiPlace.Fill(h, 0, 16, 0), null, TextAlign.MiddleRight, "Coin text");
    }

    /// <summary>The scene's music component with its clips and a click player.</summary>
    public static BGM Music(GameInstance game, string theme)
    {
        var o = game.CreateObject("Music");
        var player = o.AddComponent<AudioSource>();
        player.Group = "Music";
        var sfx = game.CreateObject("Click player", o.Transform).AddComponent<AudioSource>();
        var bgm = o.AddComponent<BGM>();
        bgm.music = SoundBank.Music(theme);
        bgm.victoryMusic = SoundBank.Get("victory");
        bgm.lostMusic = SoundBank.Get("defeat");
        bgm.btnSound = SoundBank.Get("click");
        bgm.btnSound2 = SoundBank.Get("click-soft");
        bgm.SFXPlayer = sfx;
        return bgm;
    }

    /// <summary>A camera over a small diorama of the two keeps, for menu backgrounds.</summary>
    public static Camera Backdrop3D(GameInstance game, float yaw = 0f)
    {
        var camObj = game.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        camObj.Transform.Position = new Vector3(0, 14, -26);
        camObj.Transform.LookAt(new Vector3(0, 1, 4));
        var spin = camObj.AddComponent<MenuCameraDrift>();
        spin.Yaw = yaw;

        var sun = game.CreateObject("Sun");
        sun.AddComponent<Light>().Kind = LightKind.Sun;
        sun.Transform.Rotation = MathUtil.FromEuler(new Vector3(50, 30, 0));

        var ground = game.CreateObject("Ground");
        var g = ground.AddComponent<ModelRenderer>();
        g.Model = "terrain";
        g.Scale = 1f;
        g.Tint = Palette.GrassLight;
        ground.Transform.LocalScale = new Vector3(80, 1, 80);

        Prop(game, "castle", new Vector3(-10, 0, 18), Palette.Player, 1.1f);
        Prop(game, "castle", new Vector3(10, 0, 18), Palette.Enemy, 1.1f);
        var rng = new Random(5);
        for (var i = 0; i < 18; i++)
        {
            var x = (float)(rng.NextDouble() * 60 - 30);
            var z = (float)(rng.NextDouble() * 30 + 26);
            Prop(game, i % 3 == 0 ? "rock" : "tree", new Vector3(x, 0, z), i % 3 == 0 ? Palette.Rock : Palette.GrassDark, 0.8f + (float)rng.NextDouble() * 0.6f);
        }
        string[] units = { "swordsman", "archer", "spearman", "shieldbearer", "knight" };
        for (var i = 0; i < units.Length; i++)
        {
            Prop(game, units[i], new Vector3(-3.5f, 0, 8 + i * 1.8f), Palette.Player, 1.6f).Transform.Rotation = MathUtil.FromEuler(new Vector3(0, 90, 0));
            Prop(game, units[(i + 2) % units.Length], new Vector3(3.5f, 0, 8 + i * 1.8f), Palette.Enemy, 1.6f).Transform.Rotation = MathUtil.FromEuler(new Vector3(0, -90, 0));
        }
        return cam;
    }

    private static SceneObject Prop(GameInstance game, string model, Vector3 at, Color tint, float scale)
    {
        var o = game.CreateObject(model);
        var r = o.AddComponent<ModelRenderer>();
        r.Model = model;
        r.Tint = tint;
        r.Accent = Palette.Text;
        r.Scale = scale;
        o.Transform.Position = at;
        return o;
    }
}

/// <summary>
/// Swings a menu camera slowly from side to side around the diorama. The diorama is a backdrop: a menu left
/// alone for <see cref="QuietAfterSeconds"/> lets the window draw it at its quiet rate.
/// </summary>
[EveryDrawnFrame]
public sealed class MenuCameraDrift : Component
{
    /// <summary>Real seconds with no input after which a menu's window goes quiet.</summary>
    public const float QuietAfterSeconds = 10f;

    /// <summary>Base yaw in degrees.</summary>
    public float Yaw;
    /// <summary>Largest swing in degrees.</summary>
    public float Swing = 12f;
    /// <summary>Radius of the orbit.</summary>
    public float Radius = 24f;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var a = (Yaw + Swing * MathF.Sin((float)Time.RealSecondsSinceStart * 0.15f)) * MathUtil.Deg2Rad;
        var centre = new Vector3(0, 1, 12);
        Transform.Position = centre + new Vector3(MathF.Sin(a) * Radius, 10, -MathF.Cos(a) * Radius);
        Transform.LookAt(centre);
        WindowFrameRate.Of(Game).Backdrop(QuietAfterSeconds);
    }
}
