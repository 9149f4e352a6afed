using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// The sandbox's setup panel on the battle screen: which side, unit kind, level and how many a click
/// places; the field, each side's castles and gold budget; clearing a side. A click on the field places a
/// block of the chosen units there for the chosen side. The START button begins the fight as in a level.
/// </summary>
public static class SandboxPanel
{
    /// <summary>How many units one click places, in turn.</summary>
    public static readonly int[] Counts = [1, 5, 10, 25, 50, 100, 250];
    /// <summary>The gold budgets a side can have, in turn (null: none).</summary>
    public static readonly int?[] Budgets = [null, 500, 1000, 2000, 5000, 20000, 100000];

    /// <summary>Builds the panel on a sandbox battle screen (nothing on a level's).</summary>
    public static SandboxEditor? Build(BattleScene b)
    {
        if (b.Setup is null || SandboxMode.Of(b.Game) is not { } mode) return null;
        var editor = b.ManagerObject.AddComponent<SandboxEditor>();
        editor.scene = b;
        editor.mode = mode;
        editor.kinds = b.Content.PlayerUnits.Concat(b.Content.EnemyOnlyUnits).Select(u => u.Key).ToArray();

        var panel = UiKit.Panel(b.GamePanel, "Sandbox panel", UiPlace.At(UiAnchor.TopLeft, 24, -200, 420, 560));
        editor.panel = panel.Object;
        UiKit.Label(panel, "SANDBOX", TextSize.Small, TextAlign.MiddleLeft, Palette.Gold, UiPlace.At(UiAnchor.TopLeft, 20, -10, 380, 40), "Title").Bold = true;
        var y = -60f;
        editor.side = Row(panel, "Side", ref y, () => editor.Side(-1), () => editor.Side(1));
        editor.kind = Row(panel, "Unit", ref y, () => editor.Kind(-1), () => editor.Kind(1));
        editor.level = Row(panel, "Level", ref y, () => editor.Level(-1), () => editor.Level(1));
        editor.count = Row(panel, "Per click", ref y, () => editor.Count(-1), () => editor.Count(1));
        editor.field = Row(panel, "Field", ref y, () => editor.Field(-1), () => editor.Field(1));
        editor.budget = Row(panel, "Budget", ref y, () => editor.Budget(-1), () => editor.Budget(1));
        var castles = UiKit.Button(panel, "Castles", "CASTLES: ON", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 20, y, 185, 52), null, TextSize.Tiny);
        castles.OnClick.Add(() => { BGM.Click(); editor.ToggleCastles(); });
        editor.castles = UiKit.LabelOf(castles);
        var clear = UiKit.Button(panel, "Clear side", "CLEAR SIDE", ButtonStyle.Destructive, UiPlace.At(UiAnchor.TopLeft, 215, y, 185, 52), null, TextSize.Tiny);
        clear.OnClick.Add(() => { BGM.Click(); editor.ClearSide(); });
        y -= 62;
        editor.summary = UiKit.Label(panel, "", TextSize.Tiny, TextAlign.UpperLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 20, y, 380, 100), "Summary");
        editor.summary.Wrap = true;
        return editor;
    }

    // one setting: its name, the value between a back and a forward button
    private static Text Row(UiElement panel, string name, ref float y, Action back, Action forward)
    {
        UiKit.Label(panel, name.ToUpperInvariant(), TextSize.Tiny, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 20, y, 110, 50), name + " caption");
        var less = UiKit.Button(panel, name + " back", "<", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 130, y, 48, 50));
        less.OnClick.Add(() => { BGM.Click(); back(); });
        var value = UiKit.Label(panel, "", TextSize.Tiny, TextAlign.MiddleCenter, Palette.Text, UiPlace.At(UiAnchor.TopLeft, 182, y, 170, 50), name);
        value.Bold = true;
        value.ShrinkToFit = true;
        var more = UiKit.Button(panel, name + " forward", ">", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 352, y, 48, 50));
        more.OnClick.Add(() => { BGM.Click(); forward(); });
        y -= 58;
        return value;
    }
}

/// <summary>Edits the sandbox setup from the panel and from clicks on the field before the fight.</summary>
public sealed class SandboxEditor : Component
{
    /// <summary>The battle screen.</summary>
    public BattleScene? scene;
    /// <summary>The sandbox whose setup is edited.</summary>
    public SandboxMode? mode;
    /// <summary>Every unit kind, the player's first.</summary>
    public string[] kinds = [];
    /// <summary>The panel (hidden once the fight runs).</summary>
    public SceneObject? panel;
    /// <summary>Value texts of the panel.</summary>
    public Text? side, kind, level, count, field, budget, castles, summary;

    private bool enemySide;
    private int kindIndex, levelValue = 1, countIndex;
    private readonly Dictionary<(string, int, bool), SceneObject> templates = new();
    private readonly Dictionary<string, SceneObject> shared = new(StringComparer.Ordinal);

    private BattleSetup Setup => mode!.Setup;
    private ArmySetup Army => enemySide ? Setup.Enemy : Setup.Player;
    private GameContent Content => scene!.Content;

    /// <summary>The side placed on: false the player's (blue), true the enemy's (red).</summary>
    public bool EnemySide => enemySide;

    /// <summary>The unit kind a click places.</summary>
    public string Kind() => kinds.Length == 0 ? "" : kinds[kindIndex];

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (mode is { SkipOpening: true } && scene is not null) scene.Manager.skipOpening = true;
        if (mode is not null) mode.SkipOpening = false;
        if (scene is null) return;
        scene.StartButton.Object.SetActive(true);
        // the campaign's gold, bomb, cards and tips have no part in a sandbox
        if (scene.ManagerObject.GetComponent<ShowWithCardBar>() is { } held)
        {
            SceneObject[] campaign = [scene.GoldBox.Object, scene.BombButton.Object, scene.UnitsButton.Object, scene.TipPlate.Object];
            held.controls = held.controls.Where(c => c is not null && !campaign.Contains(c)).ToArray();
            foreach (var c in campaign) c.SetActive(false);
        }
        Show();
    }

    internal void Side(int _) { enemySide = !enemySide; Show(); }
    internal void Kind(int step) { kindIndex = Wrap(kindIndex + step, kinds.Length); Show(); }
    internal void Level(int step) { levelValue = Math.Clamp(levelValue + step, 1, BattleSetupFile.MaxUnitLevel); Show(); }
    internal void Count(int step) { countIndex = Math.Clamp(countIndex + step, 0, SandboxPanel.Counts.Length - 1); Show(); }

    internal void Budget(int step)
    {
        var i = Array.IndexOf(SandboxPanel.Budgets, Army.Budget);
        Army.Budget = SandboxPanel.Budgets[Wrap((i < 0 ? 0 : i) + step, SandboxPanel.Budgets.Length)];
        SandboxMode.Keep(Game, Setup);
        Show();
    }

    // the field, the castles and clearing a side build the battle anew
    internal void Field(int step)
    {
        Setup.Field = Wrap(Setup.Field + step, Content.Levels.Count + 1);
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
        Rebuild();
    }

    private void Rebuild() => SandboxMode.Open(Game, Setup, skipOpening: true);

    /// <summary>Gold a side's army costs.</summary>
    public long Cost(ArmySetup army) => army.Units.Sum(u => (long)(Content.UnitsByKey.TryGetValue(u.Kind, out var d) ? d.Price : 0) * u.Count);

    /// <summary>
    /// Places a block of the chosen units for the chosen side at a point of the field: false when the
    /// side's budget or the most units a side may have would be passed.
    /// </summary>
    public bool PlaceAt(Vector3 point)
    {
        if (kinds.Length == 0 || scene is null) return false;
        var n = SandboxPanel.Counts[countIndex];
        var def = Content.UnitsByKey[Kind()];
        var army = Army;
        if (army.Units.Sum(u => u.Count) + n > GameContent.MaxUnitsPerSide) return Refuse("A side has at most " + GameContent.MaxUnitsPerSide + " units.");
        if (army.Budget is int b && Cost(army) + (long)def.Price * n > b) return Refuse("Not enough gold in this side's budget.");
        var unit = new UnitSetup
        {
            Kind = def.Key, Level = levelValue, X = MathF.Round(point.X, 2), Z = MathF.Round(point.Z, 2), Count = n,
            Columns = (int)MathF.Ceiling(MathF.Sqrt(n)), Spacing = 2f,
        };
        army.Units.Add(unit);
        var template = Template(def, levelValue, enemySide);
        var facing = enemySide ? MathUtil.FromEuler(new Vector3(0, 180, 0)) : Quaternion.Identity;
        foreach (var (x, z) in BattleSetupFile.Formation(unit))
            Game.Instantiate(template, new Vector3(x, 0, z), facing, scene.Layout.Transform);
        SandboxMode.Keep(Game, Setup);
        note = "";
        Show();
        return true;
    }

    private string note = "";
    private int cardBarFrames;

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

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (scene is null || mode is null) return;
        var editing = !Manager.canStart && scene.Manager.OpeningOver && !Manager.victory && !Manager.gameOver;
        if (panel is not null && panel.ActiveSelf != editing) panel.SetActive(editing);
        if (!editing) return;
        // the deck's cards have no say in a sandbox: the panel places the units (the card bar goes once
        // it has shown, which brings the other controls in), and the campaign's tutorial stays shut
        scene.Deployment.selectedUnit = -1;
        if (scene.CardBar.Object.ActiveInHierarchy && ++cardBarFrames > 1) scene.CardPanel.Object.SetActive(false);
        if (scene.Tutorial.GetComponent<App.Tutorial>() is { IsActive: true } tutorial) tutorial.SkipBtn();
        if (Time.TimeScale == 0f || !Input.GetPointerButtonDown(0) || MobileControls.PointerOverInterface(Game, true)) return;
        // anywhere on the field, the placement area included
        if (Physics.ScreenRaycast(Input.PointerPosition, out var hit) && (hit.Object == scene.Ground || hit.Object.Tag == UnitTemplates.GroundTag)) PlaceAt(hit.Point);
    }

    private void Show()
    {
        if (side is not null) { side.Value = enemySide ? "ENEMY (RED)" : "YOURS (BLUE)"; side.Color = enemySide ? Palette.EnemyLight : Palette.PlayerLight; }
        if (kind is not null && kinds.Length > 0) kind.Value = Content.UnitsByKey[Kind()].Name.ToUpperInvariant();
        if (level is not null) level.Value = levelValue.ToString();
        if (count is not null) count.Value = SandboxPanel.Counts[countIndex].ToString();
        if (mode is null) return;
        if (field is not null) field.Value = Setup.Field == 0 ? "EMPTY FIELD" : "LEVEL " + Setup.Field;
        if (budget is not null) budget.Value = Army.Budget is int b ? b.ToString() : "NONE";
        if (castles is not null) castles.Value = Army.Castles ? "CASTLES: ON" : "CASTLES: OFF";
        if (summary is null) return;
        string Line(string who, ArmySetup a) =>
            $"{who}: {a.Units.Sum(u => u.Count)} units, {Cost(a)} gold" + (a.Budget is int bb ? $" of {bb}" : "") + (a.Castles ? "" : ", no castles");
        summary.Value = Line("Yours", Setup.Player) + "\n" + Line("Enemy", Setup.Enemy) + "\nClick the field to place." + (note.Length > 0 ? "\n" + note : "");
    }

    private static int Wrap(int i, int n) => n <= 0 ? 0 : ((i % n) + n) % n;
}
