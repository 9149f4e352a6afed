using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// The sandbox's setup panel on the battle screen: which side, unit kind, level, how many a click or drag
/// places and whether a drag paints a line or a block; the field, each side's castles and gold budget;
/// clearing a side, taking back, saving and loading battle files. The START button begins the fight as in a level.
/// </summary>
public static class SandboxPanel
{
    /// <summary>How many units one click or drag places, in turn.</summary>
    public static readonly int[] Counts = [1, 5, 10, 25, 50, 100, 250, 500, 1000];
    /// <summary>The gold budgets a side can have, in turn (null: none).</summary>
    public static readonly int?[] Budgets = [null, 500, 1000, 2000, 5000, 20000, 100000];

    /// <summary>Builds the panel on a sandbox battle screen (nothing on a level's).</summary>
    public static SandboxEditor? Build(BattleScene b)
    {
        if (b.Setup is not null) NameTheBattle(b);
        if (SandboxMode.Of(b.Game) is null && ReplayMode.Of(b.Game) is not null)
        {
            // a watched replay has the follow camera too, and a sandbox battle's replay ends as the sandbox's do
            FollowCamera.Build(b);
            if (b.Setup is not null) SandboxEnd.Build(b);
            return null;
        }
        if (b.Setup is null || SandboxMode.Of(b.Game) is not { } mode) return null;
        var editor = b.ManagerObject.AddComponent<SandboxEditor>();
        editor.scene = b;
        editor.mode = mode;
        editor.kinds = b.Content.PlayerUnits.Concat(b.Content.EnemyOnlyUnits).Select(u => u.Key).ToArray();

        var panel = UiKit.Panel(b.GamePanel, "Sandbox panel", UiPlace.At(UiAnchor.TopLeft, 24, -200, 420, 700));
        editor.panel = panel.Object;
        UiKit.Label(panel, "SANDBOX", TextSize.Small, TextAlign.MiddleLeft, Palette.Gold, UiPlace.At(UiAnchor.TopLeft, 20, -8, 380, 40), "Title").Bold = true;
        var y = -54f;
        editor.side = Row(panel, "Side", ref y, () => editor.Side(-1), () => editor.Side(1));
        editor.kind = Row(panel, "Unit", ref y, () => editor.Kind(-1), () => editor.Kind(1));
        editor.level = Row(panel, "Level", ref y, () => editor.Level(-1), () => editor.Level(1));
        editor.count = Row(panel, "Count", ref y, () => editor.Count(-1), () => editor.Count(1));
        editor.shape = Row(panel, "Drag", ref y, () => editor.Shape(-1), () => editor.Shape(1));
        editor.field = Row(panel, "Field", ref y, () => editor.Field(-1), () => editor.Field(1));
        editor.budget = Row(panel, "Budget", ref y, () => editor.Budget(-1), () => editor.Budget(1));
        y -= 4;
        var castles = UiKit.Button(panel, "Castles", "CASTLES: ON", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 20, y, 185, 50), null, TextSize.Tiny);
        castles.OnClick.Add(() => { BGM.Click(); editor.ToggleCastles(); });
        editor.castles = UiKit.LabelOf(castles);
        var clear = UiKit.Button(panel, "Clear side", "CLEAR SIDE", ButtonStyle.Destructive, UiPlace.At(UiAnchor.TopLeft, 215, y, 185, 50), null, TextSize.Tiny);
        clear.OnClick.Add(() => { BGM.Click(); editor.ClearSide(); });
        y -= 58;
        var undo = UiKit.Button(panel, "Undo", "UNDO", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 20, y, 120, 50), null, TextSize.Tiny);
        undo.OnClick.Add(() => { BGM.Click(); editor.Undo(); });
        var files = BattleFilesPanel.Build(b, editor);
        var save = UiKit.Button(panel, "Save", "SAVE", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 150, y, 120, 50), null, TextSize.Tiny);
        save.OnClick.Add(() => { BGM.Click(); files.OpenSave(); });
        var load = UiKit.Button(panel, "Load", "LOAD", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 280, y, 120, 50), null, TextSize.Tiny);
        load.OnClick.Add(() => { BGM.Click(); files.OpenLoad(); });
        y -= 62;
        editor.summary = UiKit.Label(panel, "", TextSize.Tiny, TextAlign.UpperLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 20, y, 380, 120), "Summary");
        editor.summary.Wrap = true;
        editor.dialogues = [files.saveDialogue, files.loadDialogue];
        SandboxEnd.Build(b);
        FollowCamera.Build(b);
        return editor;
    }

    // a battle set up by hand is no level and has no mission: the clock plate says SANDBOX
    private static void NameTheBattle(BattleScene b)
    {
        b.MissionButton.Object.SetActive(false);
        if (b.TopBar.Object.FindChild("Top bar content/Level caption") is not { } caption) return;
        var parent = caption.Transform.Parent!.Object.GetComponent<UiElement>()!;
        caption.SetActive(false);
        b.TopBar.Object.FindChild("Top bar content/Level number")?.SetActive(false);
        var name = UiKit.Label(parent, "SANDBOX", TextSize.Tiny, TextAlign.MiddleCenter, Palette.TextSecondary,
            UiPlace.At(UiAnchor.TopCenter, 0, -BattleHud.BannerStrip - 62, 300, 28), "Sandbox caption");
        name.Bold = true;
    }

    // one setting: its name, the value between a back and a forward button
    private static Text Row(UiElement panel, string name, ref float y, Action back, Action forward)
    {
        UiKit.Label(panel, name.ToUpperInvariant(), TextSize.Tiny, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 20, y, 110, 48), name + " caption");
        var less = UiKit.Button(panel, name + " back", "<", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 130, y, 48, 48));
        less.OnClick.Add(() => { BGM.Click(); back(); });
        var value = UiKit.Label(panel, "", TextSize.Tiny, TextAlign.MiddleCenter, Palette.Text, UiPlace.At(UiAnchor.TopLeft, 182, y, 170, 48), name);
        value.Bold = true;
        value.ShrinkToFit = true;
        var more = UiKit.Button(panel, name + " forward", ">", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 352, y, 48, 48));
        more.OnClick.Add(() => { BGM.Click(); forward(); });
        y -= 54;
        return value;
    }
}
