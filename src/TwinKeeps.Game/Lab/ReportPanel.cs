using System.Globalization;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// The report panel the end panels' REPORT buttons open: per side and unit kind how many took
/// part, fell, killed and how many lives they drained; the fight's length; and charts of both sides' army
/// strength and castle lives over the fight.
/// </summary>
public static class ReportPanel
{
    /// <summary>Most rows the panel lists (the rest are summed up in the last line).</summary>
    public const int MaxRows = 14;

    private static readonly string[] Heads = ["SIDE", "UNIT", "PLACED", "LOST", "KILLS", "DAMAGE"];
    private static readonly float[] Xs = [32, 142, 420, 530, 630, 740];
    private static readonly float[] Widths = [100, 270, 100, 90, 90, 130];

    /// <summary>Builds the button and the panel onto a battle screen.</summary>
    public static ReportView Build(BattleScene b, BattleReport report)
    {
        var view = b.ManagerObject.AddComponent<ReportView>();
        view.report = report;
        var shade = UiKit.Backdrop(b.Canvas, "Report shade", 0.5f);
        var panel = UiKit.TitledPanel(b.Canvas, "Report", "REPORT", UiPlace.Center(1560, 900));
        panel.Color = Palette.PanelSolid;
        view.body = UiKit.Label(panel, "", TextSize.Small, TextAlign.MiddleLeft, Palette.Gold, UiPlace.At(UiAnchor.TopLeft, 32, -92, 1500, 44), "Report summary");
        view.body.Bold = true;
        // the table: one label per cell so the columns line up
        view.cells = new Text[MaxRows + 2, Heads.Length];
        for (var r = 0; r < MaxRows + 2; r++)
            for (var c = 0; c < Heads.Length; c++)
            {
                var cell = view.cells[r, c] = UiKit.Label(panel, r == 0 ? Heads[c] : "", TextSize.Tiny, c >= 2 ? TextAlign.MiddleRight : TextAlign.MiddleLeft,
                    r == 0 ? Palette.TextSecondary : Palette.Text, UiPlace.At(UiAnchor.TopLeft, Xs[c], -146 - r * 40, Widths[c], 36), $"Cell {r} {c}");
                cell.Wrap = false;
                cell.ShrinkToFit = true;
            }
        // the charts beside the table
        const float chartX = 920, chartW = 610;
        view.armyCaption = Caption(panel, "ARMY STRENGTH (LIVES OF STANDING UNITS)", chartX, -146, chartW);
        view.army = Chart(panel, "Army chart", chartX, -184, chartW, 250);
        view.castleCaption = Caption(panel, "CASTLE LIVES", chartX, -470, chartW);
        view.castles = Chart(panel, "Castle chart", chartX, -508, chartW, 200);
        view.timeEnd = UiKit.Label(panel, "", TextSize.Tiny, TextAlign.MiddleRight, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, chartX + chartW - 200, -712, 200, 32), "Chart end");
        UiKit.Label(panel, "0:00", TextSize.Tiny, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, chartX, -712, 200, 32), "Chart start");
        view.blueKey = UiKit.Label(panel, "", TextSize.Tiny, TextAlign.MiddleRight, Palette.PlayerLight, UiPlace.At(UiAnchor.TopLeft, chartX + 130, -712, chartW / 2 - 140, 32), "Chart key blue");
        view.redKey = UiKit.Label(panel, "", TextSize.Tiny, TextAlign.MiddleLeft, Palette.EnemyLight, UiPlace.At(UiAnchor.TopLeft, chartX + chartW / 2 + 10, -712, chartW / 2 - 140, 32), "Chart key red");
        view.blueKey.Bold = view.redKey.Bold = true;
        var close = UiKit.Button(panel, "Close report", "CLOSE", ButtonStyle.Primary, UiPlace.At(UiAnchor.BottomCenter, 0, 24, 240, 64));
        close.OnClick.Add(() => { BGM.Click(); panel.Object.SetActive(false); shade.Object.SetActive(false); });
        // Escape closes it like the other dialogues
        App.Dialog.On(panel.Object, null, close);
        panel.Object.SetActive(false);
        shade.Object.SetActive(false);
        view.panel = panel.Object;
        view.shade = shade.Object;
        LabPanels.Modal(b, panel.Object);
        return view;
    }

    private static Text Caption(UiElement panel, string text, float x, float y, float w)
    {
        var t = UiKit.Label(panel, text, TextSize.Tiny, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, x, y, w, 34), text + " caption");
        t.ShrinkToFit = true;
        return t;
    }

    private static StrengthChart Chart(UiElement panel, string name, float x, float y, float w, float h)
    {
        var chart = UiKit.Child(panel, name).AddComponent<StrengthChart>();
        chart.RaycastTarget = false;
        chart.At(UiPlace.At(UiAnchor.TopLeft, x, y, w, h));
        return chart;
    }
}

/// <summary>Fills the report's panel and shows it (the end panels' REPORT buttons open it).</summary>
[EveryDrawnFrame]
public sealed class ReportView : Component
{
    /// <summary>The counts shown.</summary>
    public BattleReport? report;
    /// <summary>The report panel and its shade.</summary>
    public SceneObject? panel, shade;
    /// <summary>The report's summary line.</summary>
    public Text? body;
    /// <summary>The table's cells, the heading row first.</summary>
    public Text[,]? cells;
    /// <summary>The charts.</summary>
    public StrengthChart? army, castles;
    /// <summary>The charts' captions (with their top values) and the time at their right end.</summary>
    public Text? armyCaption, castleCaption, timeEnd;
    /// <summary>The charts' key: which line is whose.</summary>
    public Text? blueKey, redKey;

    /// <summary>Fills the report in and shows it.</summary>
    public void Open()
    {
        Fill();
        shade?.SetActive(true);
        if (panel is not null) UiKit.Open(panel);
    }

    private static string Clock(double t) => $"{(int)t / 60}:{(int)t % 60:00}";

    /// <summary>Writes the report into the panel.</summary>
    public void Fill()
    {
        if (report is null || body is null || cells is null) return;
        var sandbox = SandboxMode.Of(Game) is not null;
        string Side(bool enemy) => sandbox ? enemy ? "Red" : "Blue" : enemy ? "Enemy" : "Yours";
        var t = report.Seconds;
        body.Value = $"LENGTH {Clock(t)}    {Side(false).ToUpperInvariant()} KILLED {report.Lost(true)}    {Side(true).ToUpperInvariant()} KILLED {report.Lost(false)}";
        var rows = report.Rows.ToList();
        var shown = rows.Select(r => (Side: Side(r.Enemy), r.Enemy, r.Kind, r.Placed, r.Lost, r.Kills, r.Damage)).ToList();
        if (shown.Count > ReportPanel.MaxRows)
        {
            var rest = shown.Skip(ReportPanel.MaxRows - 1).ToList();
            shown = shown.Take(ReportPanel.MaxRows - 1)
                .Append(("", false, "+ " + rest.Count + " more", rest.Sum(r => r.Placed), rest.Sum(r => r.Lost), rest.Sum(r => r.Kills), rest.Sum(r => r.Damage))).ToList();
        }
        var inv = CultureInfo.InvariantCulture;
        for (var r = 1; r < cells.GetLength(0); r++)
        {
            var on = r - 1 < shown.Count;
            var row = on ? shown[r - 1] : default;
            string[] values = on ? [row.Side, row.Kind, row.Placed.ToString(inv), row.Lost.ToString(inv), row.Kills.ToString(inv), row.Damage.ToString("0", inv)] : ["", "", "", "", "", ""];
            for (var c = 0; c < values.Length; c++) cells[r, c].Value = values[c];
            cells[r, 0].Color = row.Side == "" ? Palette.TextSecondary : row.Enemy ? Palette.EnemyLight : Palette.PlayerLight;
        }
        var line = report.Timeline;
        if (army is not null) army.Points = line.Select(s => (s.Seconds, s.PlayerArmy, s.EnemyArmy)).ToList();
        if (castles is not null) castles.Points = line.Select(s => (s.Seconds, s.PlayerCastles, s.EnemyCastles)).ToList();
        if (armyCaption is not null) armyCaption.Value = "ARMY STRENGTH: LIVES OF STANDING UNITS (TOP " + (army?.Top ?? 0).ToString("0", inv) + ")";
        if (castleCaption is not null) castleCaption.Value = (castles?.Top ?? 0) > 0 ? "CASTLE LIVES (TOP " + castles!.Top.ToString("0", inv) + ")" : "CASTLE LIVES: NO CASTLES";
        if (timeEnd is not null) timeEnd.Value = line.Count > 0 ? Clock(line[^1].Seconds) : "";
        if (blueKey is not null) blueKey.Value = sandbox ? "BLUE" : "BLUE: YOURS";
        if (redKey is not null) redKey.Value = sandbox ? "RED" : "RED: ENEMY";
    }
}
