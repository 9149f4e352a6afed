using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// Follows a unit with the battle camera: a click on a unit while the fight runs (or stands stopped)
/// follows it, keeping the camera's angle and distance; beside it a plate shows its kind, side, lives, target
/// and kills. F, the plate's STOP button or a click on open ground lets it go; a fallen unit is let go
/// shortly after.
/// </summary>
[EveryDrawnFrame]
public sealed class FollowCamera : Component
{
    /// <summary>Screen pixels (at the 1080-line reference) within which a click picks the nearest unit.</summary>
    public const float PickPixels = 36f;
    /// <summary>Real seconds a fallen unit stays followed (its plate says so) before it is let go.</summary>
    public const float FallenSeconds = 2f;
    /// <summary>How quickly the camera closes on the unit (per real second).</summary>
    public const float Closing = 7f;
    /// <summary>How near the camera comes (along its view) when it starts following from further away.</summary>
    public const float NearDistance = 26f;
    /// <summary>Real seconds the camera takes to come near; after that the wheel's zoom stands.</summary>
    public const float ComingNear = 1f;

    /// <summary>The camera that follows (the battle camera's object).</summary>
    public SceneObject? camera;
    /// <summary>The button that lets the unit go.</summary>
    public Button? stopButton;
    /// <summary>The battle screen.</summary>
    public BattleScene? scene;

    private Character? followed;
    private float fallenFor, nearing;
    private Vector2 pressAt;
    private bool pressed;

    /// <summary>The unit followed, or null.</summary>
    public Character? Followed => followed;

    /// <summary>Builds the follow camera onto a battle screen (a sandbox's; a replay's screen may call it too).</summary>
    public static FollowCamera Build(BattleScene b)
    {
        var f = b.ManagerObject.AddComponent<FollowCamera>();
        f.scene = b;
        f.camera = b.BattleCamera.Object;
        var stop = UiKit.Button(b.Canvas, "Stop following", "STOP FOLLOWING (F)", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomCenter, 0, 24, 380, 56), null, TextSize.Tiny);
        stop.OnClick.Add(() => { BGM.Click(); f.Stop(); });
        stop.Object.SetActive(false);
        f.stopButton = stop;
        return f;
    }

    /// <summary>Follows a unit (null lets go).</summary>
    public void Follow(Character? unit)
    {
        followed = unit;
        fallenFor = 0;
        nearing = unit is null ? 0 : ComingNear;
        stopButton?.Object.SetActive(unit is not null);
    }

    /// <summary>Lets the followed unit go; the camera stays where it is.</summary>
    public void Stop() => Follow(null);

    private static bool Watching => Manager.canStart && !Manager.victory && !Manager.gameOver;

    /// <summary>The standing unit nearest a screen point within the pick distance, or null.</summary>
    public Character? UnitAt(Vector2 screen)
    {
        if (Camera.Main is not { } cam) return null;
        var reach = PickPixels * MathF.Max(0.5f, ImmediateUi.Scale);
        var best = reach * reach;
        Character? found = null;
        foreach (var tag in new[] { UnitTemplates.PlayerTag, UnitTemplates.EnemyTag })
        {
            var list = Game.Scene.TaggedRaw(tag);
            for (var i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (!o.ActiveInHierarchy || o.GetComponent<Character>() is not { dead: false } c) continue;
                // the figure's middle, about a metre up
                var s = cam.WorldToScreen(o.Transform.Position + new Vector3(0, 1, 0));
                if (s.Z <= 0 || float.IsNaN(s.X)) continue;
                var d = Vector2.DistanceSquared(new Vector2(s.X, s.Y), screen);
                if (d < best) { best = d; found = c; }
            }
        }
        return found;
    }

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (!Watching)
        {
            if (followed is not null) Stop();
            pressed = false;
            return;
        }
        if (Input.GetKeyDown(Key.F) && followed is not null) Stop();
        // a click, not a drag (a drag selects or turns the view)
        var pointer = Input.PointerPosition;
        if (Input.GetPointerButtonDown(0) && !MobileControls.PointerOverInterface(Game, true)) { pressed = true; pressAt = pointer; }
        if (pressed && (Input.GetPointerButtonUp(0) || !Input.GetPointerButton(0)))
        {
            pressed = false;
            if (Vector2.Distance(pointer, pressAt) < 10 * MathF.Max(0.5f, ImmediateUi.Scale) && !CharacterManager.selectionMode)
            {
                var unit = UnitAt(pointer);
                if (unit is not null) Follow(unit);
            }
        }
        if (followed is null || camera is null) return;
        var dt = Time.UnscaledDeltaTime;
        if (followed.dead || followed.IsRemoved || !followed.Object.ActiveInHierarchy)
        {
            fallenFor += dt;
            if (fallenFor >= FallenSeconds) Stop();
            return;
        }
        // keep the camera's angle and distance: move it so that the point it looks at comes onto the unit
        var t = camera.Transform;
        var forward = t.Forward;
        if (forward.Y > -0.05f) return;
        var along = -t.Position.Y / forward.Y;
        var focus = t.Position + forward * along;
        var goal = followed.Transform.Position;
        var k = 1 - MathF.Exp(-Closing * dt);
        var shift = new Vector3(goal.X - focus.X, 0, goal.Z - focus.Z) * k;
        // the first moment it also comes nearer, along its view, when it stood far off
        if (nearing > 0)
        {
            nearing -= dt;
            if (along > NearDistance) shift += forward * ((along - NearDistance) * k);
        }
        t.Position += shift;
    }

    /// <inheritdoc />
    protected override void OnImmediatePass()
    {
        if (!ImmediateUi.Drawing || followed is null || Camera.Main is not { } cam) return;
        var k = ImmediateUi.Scale;
        var fallen = followed.dead || followed.IsRemoved || !followed.Object.ActiveInHierarchy;
        var s = cam.WorldToScreen(followed.Transform.Position + new Vector3(0, 1, 0));
        if (s.Z <= 0 || float.IsNaN(s.X)) return;
        var enemy = followed.Object.Tag == UnitTemplates.EnemyTag;
        var colour = enemy ? Palette.EnemyLight : Palette.PlayerLight;
        // brackets around the unit
        var r = 26 * k;
        var w = MathF.Max(2, 3 * k);
        var l = 10 * k;
        for (var corner = 0; corner < 4; corner++)
        {
            var cx = corner % 2 == 0 ? -1 : 1;
            var cy = corner < 2 ? -1 : 1;
            var x = s.X + cx * r;
            var y = s.Y + cy * r;
            UiDraw.Box(new UiRect(cx < 0 ? x : x - l, y - w / 2, l, w), colour, 0, 0.95f);
            UiDraw.Box(new UiRect(x - w / 2, cy < 0 ? y : y - l, w, l), colour, 0, 0.95f);
        }
        var lines = Lines(followed, fallen, enemy);
        var size = TextSize.Tiny * k;
        var lineH = size * 1.3f;
        var width = 0f;
        foreach (var line in lines) width = MathF.Max(width, UiDraw.Font.Measure(line, size));
        width += 24 * k;
        var plate = new UiRect(s.X + r + 12 * k, s.Y - r, width, lines.Length * lineH + 16 * k);
        // keep the plate on screen
        var screen = Input.ScreenSize;
        if (plate.Right > screen.X - 8) plate = plate with { X = s.X - r - 12 * k - width };
        plate = plate with { Y = Math.Clamp(plate.Y, 8, MathF.Max(8, screen.Y - plate.Height - 8)) };
        UiDraw.Box(plate, Palette.PanelSolid, 10 * k, 0.92f);
        UiDraw.Border(plate, colour, MathF.Max(1, 2 * k), 10 * k, 0.9f);
        for (var i = 0; i < lines.Length; i++)
            UiDraw.Text(lines[i], new UiRect(plate.X + 12 * k, plate.Y + 8 * k + i * lineH, width, lineH), size, i == 0 ? colour : Palette.Text, TextAlign.MiddleLeft, false, 1f, i == 0);
        // the lives as a bar under the lines
        if (!fallen && followed.startLives > 0)
        {
            var bar = new UiRect(plate.X + 12 * k, plate.Bottom - 6 * k, plate.Width - 24 * k, MathF.Max(2, 3 * k));
            UiDraw.Box(bar, Palette.Track, 0, 1f);
            UiDraw.Box(bar with { Width = bar.Width * Math.Clamp(followed.lives / followed.startLives, 0, 1) }, enemy ? Palette.Enemy : Palette.Player, 0, 1f);
        }
    }

    // what the plate says, made anew only when it changes (it is drawn every frame)
    private (Character? unit, bool fallen, int level, float lives, float start, SceneObject? target, bool targetShown, int kills, float damage) said;
    private string[] saidLines = [];

    private string[] Lines(Character unit, bool fallen, bool enemy)
    {
        var stats = unit.mstats ?? unit.Object.GetComponent<Stats>();
        var target = unit.currentTarget?.Object;
        var now = (unit, fallen, stats?.level ?? -1, MathF.Ceiling(MathF.Max(0, unit.lives)), MathF.Ceiling(unit.startLives), target,
            target is { IsRemoved: false, ActiveInHierarchy: true }, unit.kills, MathF.Round(unit.damageDealt));
        if (now == said && saidLines.Length > 0) return saidLines;
        said = now;
        var name = (stats?.Name is { Length: > 0 } n ? n : unit.Object.Name).ToUpperInvariant();
        saidLines = fallen
            ? [name + (enemy ? " (RED)" : " (BLUE)"), "FALLEN", "KILLS " + unit.kills]
            :
            [
                name + (enemy ? " (RED)" : " (BLUE)") + (stats is null ? "" : "  LV " + stats.level),
                "LIVES " + now.Item4 + " / " + now.Item5,
                "TARGET " + TargetName(unit),
                "KILLS " + unit.kills + "   DAMAGE " + now.Item9,
            ];
        return saidLines;
    }

    private static string TargetName(Character c)
    {
        if (c.currentTarget is not { } t || t.Object.IsRemoved || !t.Object.ActiveInHierarchy) return "NONE";
        if (t.Object.GetComponent<Castle>() is not null) return "CASTLE";
        return t.Object.GetComponent<Stats>()?.Name is { Length: > 0 } n ? n.ToUpperInvariant() : t.Object.Name.ToUpperInvariant();
    }
}
