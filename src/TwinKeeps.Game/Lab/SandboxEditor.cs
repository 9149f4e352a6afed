using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// Edits the sandbox setup from its panel and from the field before the fight: a click places a block of
/// the chosen units for the chosen side, a drag paints a line or a block of them (the number chosen),
/// anywhere on the field.
/// </summary>
public sealed class SandboxEditor : Component
{
    /// <summary>Screen pixels the pointer moves before a press on the field is a drag rather than a click.</summary>
    public const float DragPixels = 10f;
    /// <summary>Most units of the player's side that show level badges while the setup is edited.</summary>
    public const int BadgedUnits = 120;
    /// <summary>Most units a drag's preview marks.</summary>
    public const int PreviewMarks = 600;

    /// <summary>The battle screen.</summary>
    public BattleScene? scene;
    /// <summary>The sandbox whose setup is edited.</summary>
    public SandboxMode? mode;
    /// <summary>Every unit kind, the player's first.</summary>
    public string[] kinds = [];
    /// <summary>The panel (hidden once the fight runs).</summary>
    public SceneObject? panel;
    /// <summary>Value texts of the panel.</summary>
    public Text? side, kind, level, count, shape, field, budget, castles, summary;
    /// <summary>Panels that take the pointer from the field while they show (the file dialogues).</summary>
    public SceneObject?[] dialogues = [];

    private bool enemySide;
    private int kindIndex, levelValue = 1, countIndex;
    private BrushShape brush = BrushShape.Line;
    private readonly Dictionary<(string, int, bool), SceneObject> templates = new();
    private readonly Dictionary<string, SceneObject> shared = new(StringComparer.Ordinal);
    private bool pressed, dragging;
    private Vector2 pressScreen;
    private Vector3 pressPoint, dragPoint;
    private string note = "";
    private int cardBarFrames;
    private bool overview;
    private SceneObject? blueMarking, redMarking;

    private BattleSetup Setup => mode!.Setup;
    private ArmySetup Army => enemySide ? Setup.Enemy : Setup.Player;
    private GameContent Content => scene!.Content;

    /// <summary>The side placed on: false the player's (blue), true the enemy's (red).</summary>
    public bool EnemySide => enemySide;

    /// <summary>How a drag lays units down.</summary>
    public BrushShape Brush => brush;

    /// <summary>How many units a click or a drag places.</summary>
    public int PerPlacement => SandboxPanel.Counts[countIndex];

    /// <summary>The last refusal (budget, most units), or empty.</summary>
    public string Note => note;

    /// <summary>True while a drag on the field is being painted.</summary>
    public bool Dragging => dragging;

    /// <summary>The unit kind a click places.</summary>
    public string Kind() => kinds.Length == 0 ? "" : kinds[kindIndex];

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (scene is null) return;
        if (mode is { SkipOpening: true }) scene.Manager.skipOpening = true;
        if (mode is not null) mode.SkipOpening = false;
        scene.StartButton.Object.SetActive(true);
        // START after editing plays the setup as RESTART does: the battle is built anew from the setup and
        // begins at once. Units placed here stand in the order they were placed, not the order the setup
        // builds them in, and the steps waited before START would shift the battle too.
        if (mode is { StartAtOnce: false })
        {
            scene.StartButton.OnClick.Clear();
            scene.StartButton.OnClick.Add(() =>
            {
                // the new battle's camera begins where the player's was, and glides back from there as START does
                var at = scene.BattleCamera.Object.Transform;
                SandboxMode.Open(Game, Setup, skipOpening: true, startAtOnce: true, view: (at.Position, at.Rotation));
            });
        }
        if (mode?.View is { } view && scene.BattleCamera.Object.GetComponent<CamController>() is { } camera)
        {
            mode.View = null;
            overview = true;
            camera.Transform.Position = view.Position;
            camera.Transform.Rotation = view.Rotation;
            // (a glide of no length takes the camera's own angles from the view)
            camera.GlideTo(view.Position, view.Position + Vector3.Transform(Vector3.UnitZ, view.Rotation), 1e-3f);
        }
        // the campaign's gold, bomb, cards and tips have no part in a sandbox
        if (scene.ManagerObject.GetComponent<ShowWithCardBar>() is { } held)
        {
            SceneObject[] campaign = [scene.GoldBox.Object, scene.BombButton.Object, scene.UnitsButton.Object, scene.TipPlate.Object];
            held.controls = held.controls.Where(c => c is not null && !campaign.Contains(c)).ToArray();
            foreach (var c in campaign) c.SetActive(false);
        }
        // the half being placed on is marked in its side's colour: the enemy's mirrors the player's
        blueMarking = scene.PlacementArea.FindChild("Placement marking");
        if (blueMarking is not null)
        {
            var at = scene.PlacementArea.Transform.Position;
            redMarking = Game.CreateObject("Enemy placement marking");
            redMarking.Transform.Position = new Vector3(at.X, 0.02f, -at.Z);
            redMarking.Transform.LocalScale = blueMarking.Transform.LocalScale;
            var model = redMarking.AddComponent<ModelRenderer>();
            model.Model = "area";
            model.Tint = Palette.Enemy.WithAlpha(0.35f);
            model.Accent = Palette.EnemyLight;
            model.CastsShadow = false;
            redMarking.SetActive(false);
        }
        Show();
    }

    internal void Side(int _) { enemySide = !enemySide; note = ""; Show(); }
    internal void Kind(int step) { kindIndex = Wrap(kindIndex + step, kinds.Length); Show(); }
    internal void Level(int step) { levelValue = Math.Clamp(levelValue + step, 1, BattleSetupFile.MaxUnitLevel); Show(); }
    internal void Count(int step) { countIndex = Math.Clamp(countIndex + step, 0, SandboxPanel.Counts.Length - 1); Show(); }
    internal void Shape(int _) { brush = brush == BrushShape.Line ? BrushShape.Block : BrushShape.Line; Show(); }

    internal void Budget(int step)
    {
        var i = Array.IndexOf(SandboxPanel.Budgets, Army.Budget);
        Army.Budget = SandboxPanel.Budgets[Wrap((i < 0 ? 0 : i) + step, SandboxPanel.Budgets.Length)];
        SandboxMode.Keep(Game, Setup);
        Show();
    }

    // the field, the castles, clearing and taking back build the battle anew
    internal void Field(int step)
    {
        Setup.Field = Wrap(Setup.Field + step, Content.Levels.Count + 1);
        // units that would stand off the new field go
        var (w, l) = BattleSetupFile.FieldSize(Setup, Content);
        foreach (var army in new[] { Setup.Player, Setup.Enemy })
            if (army.Units.RemoveAll(u => BattleSetupFile.Formation(u).Any(p => MathF.Abs(p.X) > w / 2 || MathF.Abs(p.Z) > l / 2)) > 0)
                mode!.Placements.Clear();
        Rebuild();
    }

    internal void ToggleCastles()
    {
        Army.Castles = !Army.Castles;
        Rebuild();
    }

    internal void ClearSide()
    {
        Army.Units.Clear();
        mode!.Placements.RemoveAll(p => p.Enemy == enemySide);
        Rebuild();
    }

    /// <summary>Takes the last placement back (a whole painted line at once); without any made here, the chosen side's last entry.</summary>
    internal void Undo()
    {
        if (mode is null) return;
        if (mode.Placements.Count > 0)
        {
            var (enemy, entries) = mode.Placements[^1];
            mode.Placements.RemoveAt(mode.Placements.Count - 1);
            var units = (enemy ? Setup.Enemy : Setup.Player).Units;
            units.RemoveRange(Math.Max(0, units.Count - entries), Math.Min(entries, units.Count));
        }
        else if (Army.Units.Count > 0) Army.Units.RemoveAt(Army.Units.Count - 1);
        else return;
        Rebuild();
    }

    private void Rebuild() => SandboxMode.Open(Game, Setup, skipOpening: true);

    /// <summary>Gold a side's army costs.</summary>
    public long Cost(ArmySetup army) => army.Units.Sum(u => (long)(Content.UnitsByKey.TryGetValue(u.Kind, out var d) ? d.Price : 0) * u.Count);

    /// <summary>
    /// Places the chosen units for the chosen side: a block around a point (a click), or a line or block
    /// painted from <paramref name="point"/> to <paramref name="to"/>. False when the side's budget or the most
    /// units a side may have would be passed (nothing is placed then).
    /// </summary>
    public bool PlaceAt(Vector3 point, Vector3? to = null)
    {
        if (kinds.Length == 0 || scene is null || mode is null) return false;
        var n = PerPlacement;
        var def = Content.UnitsByKey[Kind()];
        var army = Army;
        var have = army.Units.Sum(u => u.Count);
        if (have + n > GameContent.MaxUnitsPerSide) return Refuse($"A side has at most {GameContent.MaxUnitsPerSide} units ({have} placed).");
        if (army.Budget is int b && Cost(army) + (long)def.Price * n > b) return Refuse($"Not enough gold: {n} x {def.Name} cost {(long)def.Price * n}, {b - Cost(army)} left.");
        var entries = Entries(point, to);
        var (w, l) = BattleSetupFile.FieldSize(Setup, Content);
        if (entries.SelectMany(BattleSetupFile.Formation).Any(p => MathF.Abs(p.X) > w / 2 || MathF.Abs(p.Z) > l / 2))
            return Refuse("There is no room on the field for so many there.");
        var template = Template(def, levelValue, enemySide);
        var facing = enemySide ? MathUtil.FromEuler(new Vector3(0, 180, 0)) : Quaternion.Identity;
        mode.Placements.Add((enemySide, entries.Count));
        for (var i = 0; i < entries.Count; i++)
        {
            army.Units.Add(entries[i]);
            foreach (var (x, z) in BattleSetupFile.Formation(entries[i]))
                Game.Instantiate(template, new Vector3(x, 0, z), facing, scene.Layout.Transform);
            ReplayRecorder.Of(Game)?.BlockPlaced(enemySide, entries[i]);
        }
        SandboxMode.Keep(Game, Setup);
        note = told = "";
        Show();
        return true;
    }

    private List<UnitSetup> Entries(Vector3 point, Vector3? to)
    {
        var (w, l) = BattleSetupFile.FieldSize(Setup, Content);
        return SandboxBrush.Lay(Content.UnitsByKey[Kind()].Key, levelValue, PerPlacement, new Vector2(point.X, point.Z),
            to is { } t ? new Vector2(t.X, t.Z) : null, brush, enemySide, w, l);
    }

    /// <summary>Shows a word about what was just done (saved, loaded) under the panel's summary.</summary>
    public void Tell(string what)
    {
        told = what;
        note = "";
        Show();
    }

    private string told = "";

    private bool Refuse(string why)
    {
        note = why;
        Show();
        return false;
    }

    private SceneObject Template(UnitDefinition def, int lv, bool enemy)
    {
        if (templates.TryGetValue((def.Key, lv, enemy), out var t)) return t;
        if (enemy) t = UnitTemplates.EnemyAt(Game, Content, def.Key, lv);
        else
        {
            t = UnitTemplates.Build(Game, Content, def, true, lv, shared);
            if (t.GetComponent<Stats>() is { } stats) stats.isPlayer = false;
        }
        return templates[(def.Key, lv, enemy)] = t;
    }

    /// <summary>True while the setup is being edited (the opening is over and the fight has not begun).</summary>
    public bool Editing => scene is not null && !Manager.canStart && scene.Manager.OpeningOver && !Manager.victory && !Manager.gameOver;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (scene is null || mode is null) return;
        var editing = Editing;
        if (panel is not null && panel.ActiveSelf != editing) panel.SetActive(editing);
        if (blueMarking is { IsRemoved: false } && blueMarking.ActiveSelf == enemySide) blueMarking.SetActive(!enemySide);
        if (redMarking is not null && redMarking.ActiveSelf != (editing && enemySide)) redMarking.SetActive(editing && enemySide);
        if (!editing) { pressed = dragging = false; return; }
        // a big army under level badges is a wall of them
        if (scene.ManagerObject.GetComponent<BattleFieldOverlay>() is { } overlay) overlay.levelBadges = Setup.Player.Units.Sum(u => u.Count) <= BadgedUnits;
        if (!overview)
        {
            // both halves are placed on: the camera stands back to show the whole field
            overview = true;
            var (w, l) = BattleSetupFile.FieldSize(Setup, Content);
            var reach = MathF.Max(l, w * 1.4f);
            scene.BattleCamera.Object.GetComponent<CamController>()?.GlideTo(new Vector3(0, reach * 0.62f, -reach * 0.72f), new Vector3(0, 0, reach * 0.06f), 0.6f);
        }
        // the deck's cards have no say in a sandbox: the panel places the units (the card bar goes once
        // it has shown, which brings the other controls in), and the campaign's tutorial stays shut
        scene.Deployment.selectedUnit = -1;
        if (scene.CardBar.Object.ActiveInHierarchy && ++cardBarFrames > 1)
        {
            // (the steps of one drawn frame may show and fold it: the controls come in all the same)
            scene.ManagerObject.GetComponent<ShowWithCardBar>()?.ShowNow();
            scene.CardPanel.Object.SetActive(false);
        }
        if (scene.Tutorial.GetComponent<App.Tutorial>() is { IsActive: true } tutorial) tutorial.SkipBtn();
        if (mode.StartAtOnce && cardBarFrames >= 2 && !scene.CardBar.Object.ActiveInHierarchy)
        {
            // the same setup again: the fight begins once the setup screen has settled
            mode.StartAtOnce = false;
            // pressed at the start of the next game step, where its replay presses it again
            if (ReplayRecorder.Of(Game) is { } recorder) recorder.PressAtNextStep(scene.StartButton);
            else scene.StartButton.OnClick.Invoke();
            return;
        }
        if (Time.TimeScale == 0f || dialogues.Any(d => d is { ActiveInHierarchy: true })) { pressed = dragging = false; return; }

        var pointer = Input.PointerPosition;
        if (Input.GetPointerButtonDown(0) && !MobileControls.PointerOverInterface(Game, true) && Ground(pointer, out var at))
        {
            pressed = true;
            dragging = false;
            pressScreen = pointer;
            pressPoint = dragPoint = at;
        }
        if (!pressed) return;
        if (Ground(pointer, out var now)) dragPoint = now;
        if (!dragging && Vector2.Distance(pointer, pressScreen) >= DragPixels * MathF.Max(0.5f, ImmediateUi.Scale)) dragging = true;
        // a quick click may come down and up in one frame
        if (Input.GetPointerButtonUp(0) || !Input.GetPointerButton(0))
        {
            var painted = dragging;
            pressed = dragging = false;
            PlaceAt(pressPoint, painted ? dragPoint : null);
        }
    }

    // the point of the field under a screen point: the ground's plane, on the field
    private bool Ground(Vector2 screen, out Vector3 point)
    {
        point = default;
        if (Camera.Main is not { } cam) return false;
        var ray = cam.ScreenPointToRay(screen);
        if (ray.Direction.Y > -1e-4f) return false;
        var t = -ray.Origin.Y / ray.Direction.Y;
        point = ray.Origin + ray.Direction * t;
        var (w, l) = BattleSetupFile.FieldSize(Setup, Content);
        if (MathF.Abs(point.X) > w / 2 + 4 || MathF.Abs(point.Z) > l / 2 + 4) return false;
        point = new Vector3(Math.Clamp(point.X, -w / 2, w / 2), 0, Math.Clamp(point.Z, -l / 2, l / 2));
        return true;
    }

    /// <inheritdoc />
    protected override void OnImmediatePass()
    {
        if (!ImmediateUi.Drawing || !dragging || Camera.Main is not { } cam || mode is null || kinds.Length == 0) return;
        // marks where the painted units will stand, and what they are beside the pointer
        var entries = Entries(pressPoint, dragPoint);
        var colour = enemySide ? Palette.EnemyLight : Palette.PlayerLight;
        var k = ImmediateUi.Scale;
        var size = MathF.Max(4, 9 * k);
        var total = entries.Sum(e => e.Count);
        var every = Math.Max(1, total / PreviewMarks);
        var i = 0;
        foreach (var e in entries)
            foreach (var (x, z) in BattleSetupFile.Formation(e))
            {
                if (i++ % every != 0) continue;
                var s = cam.WorldToScreen(new Vector3(x, 0, z));
                if (s.Z <= 0 || float.IsNaN(s.X)) continue;
                UiDraw.Box(new UiRect(s.X - size / 2, s.Y - size / 2, size, size), colour, size / 2, 0.85f);
            }
        var p = Input.PointerPosition;
        var text = $"{(brush == BrushShape.Line ? "LINE" : "BLOCK")}: {total} {Content.UnitsByKey[Kind()].Name.ToUpperInvariant()}";
        var r = new UiRect(p.X + 18 * k, p.Y + 10 * k, 360 * k, 34 * k);
        UiDraw.Box(new UiRect(r.X - 8 * k, r.Y, UiDraw.Font.Measure(text, TextSize.Tiny * k) + 16 * k, r.Height), Palette.PanelSolid, 8 * k, 0.9f);
        UiDraw.Text(text, r, TextSize.Tiny * k, colour, TextAlign.MiddleLeft, false);
    }

    internal void Show()
    {
        if (side is not null) { side.Value = enemySide ? "ENEMY (RED)" : "YOURS (BLUE)"; side.Color = enemySide ? Palette.EnemyLight : Palette.PlayerLight; }
        if (kind is not null && kinds.Length > 0) kind.Value = Content.UnitsByKey[Kind()].Name.ToUpperInvariant();
        if (level is not null) level.Value = levelValue.ToString();
        if (count is not null) count.Value = PerPlacement.ToString();
        if (shape is not null) shape.Value = brush == BrushShape.Line ? "LINE" : "BLOCK";
        if (mode is null) return;
        if (field is not null) field.Value = Setup.Field == 0 ? "EMPTY FIELD" : "LEVEL " + Setup.Field;
        if (budget is not null) budget.Value = Army.Budget is int b ? b.ToString() : "NONE";
        if (castles is not null) castles.Value = Army.Castles ? "CASTLES: ON" : "CASTLES: OFF";
        if (summary is null) return;
        string Line(string who, ArmySetup a) =>
            $"{who}: {a.Units.Sum(u => u.Count)} units, {Cost(a)} gold" + (a.Budget is int bb ? $" of {bb}" : "") + (a.Castles ? "" : ", no castles");
        summary.Value = Line("Yours", Setup.Player) + "\n" + Line("Enemy", Setup.Enemy) +
            (note.Length > 0 ? "\n" + note : told.Length > 0 ? "\n" + told : "\nClick the field to place a block, drag to paint a " + (brush == BrushShape.Line ? "line." : "block."));
        summary.Color = note.Length > 0 ? Palette.Warning : Palette.TextSecondary;
    }

    private static int Wrap(int i, int n) => n <= 0 ? 0 : ((i % n) + n) % n;
}
