using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// The REPORT button once a battle is over, and the panel it opens: per side and unit kind how many took
/// part, fell and (per side) killed, and the fight's length.
/// </summary>
public static class ReportPanel
{
    /// <summary>Most rows the panel lists (the rest are summed up in the last line).</summary>
    public const int MaxRows = 12;

    /// <summary>Builds the button and the panel onto a battle screen.</summary>
    public static void Build(BattleScene b, BattleReport report)
    {
        var view = b.ManagerObject.AddComponent<ReportView>();
        view.report = report;
        var button = UiKit.Button(b.Canvas, "Report button", "REPORT", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 24, -24, 200, 64), "info", TextSize.Small);
        var panel = UiKit.TitledPanel(b.Canvas, "Report", "REPORT", UiPlace.Center(760, 720));
        panel.Color = Palette.PanelSolid;
        view.body = UiKit.Label(panel, "", TextSize.Small, TextAlign.MiddleLeft, Palette.Gold, UiPlace.At(UiAnchor.TopLeft, 32, -96, 700, 44), "Report summary");
        // a table: side, unit, placed, lost; one label per cell so the columns line up
        float[] x = [32, 182, 472, 602];
        string[] heads = ["SIDE", "UNIT", "PLACED", "LOST"];
        view.cells = new Text[ReportPanel.MaxRows + 2, 4];
        for (var r = 0; r < ReportPanel.MaxRows + 2; r++)
            for (var c = 0; c < 4; c++)
            {
                var cell = view.cells[r, c] = UiKit.Label(panel, r == 0 ? heads[c] : "", TextSize.Tiny, c >= 2 ? TextAlign.MiddleRight : TextAlign.MiddleLeft,
                    r == 0 ? Palette.TextSecondary : Palette.Text, UiPlace.At(UiAnchor.TopLeft, x[c], -150 - r * 34, c == 1 ? 280 : 120, 32), $"Cell {r} {c}");
                cell.Wrap = false;
                cell.ShrinkToFit = true;
            }
        var close = UiKit.Button(panel, "Close report", "CLOSE", ButtonStyle.Primary, UiPlace.At(UiAnchor.BottomCenter, 0, 24, 240, 64));
        close.OnClick.Add(() => { BGM.Click(); panel.Object.SetActive(false); });
        button.OnClick.Add(() => { BGM.Click(); view.Open(); });
        view.panel = panel.Object;
        panel.Object.SetActive(false);
        button.Object.SetActive(false);
        view.button = button.Object;
    }
}

/// <summary>Shows the REPORT button once the battle's end has been shown, and fills the report's text.</summary>
[EveryDrawnFrame]
public sealed class ReportView : Component
{
    /// <summary>The counts shown.</summary>
    public BattleReport? report;
    /// <summary>The REPORT button.</summary>
    public SceneObject? button;
    /// <summary>The report's summary line.</summary>
    public Text? body;
    /// <summary>The table's cells, the heading row first.</summary>
    public Text[,]? cells;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // a sandbox's end panel has its own REPORT button
        var over = (Manager.victory || Manager.gameOver) && SandboxMode.Of(Game) is null;
        if (button is not null && button.ActiveSelf != over) button.SetActive(over);
    }

    /// <summary>The report panel.</summary>
    public SceneObject? panel;

    /// <summary>Fills the report in and shows it.</summary>
    public void Open()
    {
        Fill();
        if (panel is not null) UiKit.Open(panel);
    }

    /// <summary>Writes the report into the panel.</summary>
    public void Fill()
    {
        if (report is null || body is null || cells is null) return;
        var t = report.Seconds;
        body.Value = $"LENGTH {(int)t / 60:00}:{(int)t % 60:00}    KILLS: YOURS {report.Lost(true)}, ENEMY {report.Lost(false)}";
        var rows = report.Rows.Select(r => (Side: r.Enemy ? "Enemy" : "Yours", r.Kind, r.Placed, r.Lost)).ToList();
        if (rows.Count > ReportPanel.MaxRows)
        {
            var rest = rows.Skip(ReportPanel.MaxRows).ToList();
            rows = rows.Take(ReportPanel.MaxRows).Append(("", "+ " + rest.Count + " more kinds", rest.Sum(r => r.Placed), rest.Sum(r => r.Lost))).ToList();
        }
        for (var r = 1; r < cells.GetLength(0); r++)
        {
            var row = r - 1 < rows.Count ? rows[r - 1] : default;
            var on = r - 1 < rows.Count;
            cells[r, 0].Value = on ? row.Side : "";
            cells[r, 0].Color = row.Side == "Enemy" ? Palette.EnemyLight : Palette.PlayerLight;
            cells[r, 1].Value = on ? row.Kind : "";
            cells[r, 2].Value = on ? row.Placed.ToString() : "";
            cells[r, 3].Value = on ? row.Lost.ToString() : "";
        }
    }
}
