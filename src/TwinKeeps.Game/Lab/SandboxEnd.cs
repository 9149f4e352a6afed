using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// The end of a sandbox battle: which side won, how long it took and what each side lost, with REPORT,
/// RESTART (the same setup once more), EDIT (back to the setup) and MENU. Nothing is paid, so there are
/// no stars, coins or experience to count up.
/// </summary>
[EveryDrawnFrame]
public sealed class SandboxEnd : Component
{
    /// <summary>Real seconds between the battle's end and the panel.</summary>
    public const float Delay = 1f;

    /// <summary>The battle screen.</summary>
    public BattleScene? scene;
    /// <summary>The panel.</summary>
    public SceneObject? panel;
    /// <summary>Its title ("BLUE WINS", "RED WINS").</summary>
    public Text? title;
    /// <summary>Its summary lines.</summary>
    public Text? body;

    private float showIn = -1f;
    private bool? blueWon;

    /// <summary>Which side won once the battle is over (true: blue, the player's side), or null.</summary>
    public bool? BlueWon => blueWon;

    /// <summary>Builds the end panel of a sandbox battle and hands the battle's end to it.</summary>
    public static SandboxEnd Build(BattleScene b)
    {
        var end = b.ManagerObject.AddComponent<SandboxEnd>();
        end.scene = b;
        var panel = UiKit.TitledPanel(b.Canvas, "Sandbox end", "BATTLE OVER", UiPlace.Center(1100, 440));
        panel.Color = Palette.PanelSolid;
        panel.Object.AddComponent<FadeInOnShow>();
        end.panel = panel.Object;
        end.title = panel.Object.GetComponentsInChildren<Text>().FirstOrDefault();
        end.body = UiKit.Label(panel, "", TextSize.Small, TextAlign.MiddleCenter, Palette.Text, UiPlace.At(UiAnchor.TopCenter, 0, -100, 1000, 130), "Sandbox end summary");
        end.body.Wrap = true;
        ReplayEnd.Note(b, panel, UiPlace.At(UiAnchor.TopCenter, 0, -232, 1000, 70));
        // MENU, EDIT, RESTART, the replay, REPORT: one row across the panel
        var buttons = UiKit.Group(panel, "Sandbox end buttons", UiPlace.BottomStrip(90, 24, 30));
        (string name, string text, ButtonStyle style, Action click)[] row =
        [
            ("Sandbox menu", "MENU", ButtonStyle.Secondary, end.ToMenu),
            ("Sandbox edit", "EDIT", ButtonStyle.Secondary, () => end.Again(false)),
            ("Sandbox restart", "RESTART", ButtonStyle.Secondary, () => end.Again(true)),
        ];
        const float width = 196, pitch = 208;
        for (var i = 0; i < row.Length; i++)
        {
            var (name, text, style, click) = row[i];
            var button = UiKit.Button(buttons, name, text, style, UiPlace.At(UiAnchor.MiddleLeft, i * pitch, 0, width, 64), null, TextSize.Small);
            button.OnClick.Add(() => { BGM.Click(); click(); });
        }
        ReplayMode.WatchButton(b, buttons, UiPlace.At(UiAnchor.MiddleLeft, 3 * pitch, 0, width, 64), null);
        var report = UiKit.Button(buttons, "Sandbox report", "REPORT", ButtonStyle.Primary, UiPlace.At(UiAnchor.MiddleLeft, 4 * pitch, 0, width, 64), null, TextSize.Small);
        report.OnClick.Add(() => { BGM.Click(); b.ManagerObject.GetComponent<ReportView>()?.Open(); });
        panel.Object.SetActive(false);
        LabPanels.Modal(b, panel.Object);
        // the pause dialogue's restart plays the same setup again (its seed too), and neither it nor the
        // main menu button goes by an advertisement: nothing of the sandbox is the campaign's
        if (b.PauseDialogue?.FindChild("Restart")?.GetComponent<Button>() is { } restart)
        {
            restart.OnClick.Clear();
            restart.OnClick.Add(() => { BGM.Click(); end.Again(Manager.canStart); });
        }
        if (b.PauseDialogue?.FindChild("Main menu")?.GetComponent<Button>() is { } menu)
        {
            menu.OnClick.Clear();
            menu.OnClick.Add(() => { BGM.Click(); end.ToMenu(); });
        }
        b.Manager.endsOnItsOwn = end.Ended;
        return end;
    }

    /// <summary>The battle is over: the panel comes a moment later.</summary>
    public void Ended(bool victory)
    {
        blueWon = victory;
        showIn = Delay;
    }

    /// <summary>Back to the main menu (which leaves the sandbox); a sandbox shows no advertisement on the way.</summary>
    public void ToMenu()
    {
        Time.TimeScale = 1;
        Game.LoadScene(BuildIndex.MainMenu);
    }

    /// <summary>Plays the same setup again: at once (<paramref name="fight"/>) or back in the editor.</summary>
    public void Again(bool fight)
    {
        // from a watched replay, the battle it recorded (the player's profile is the store again first)
        var setup = SandboxMode.Of(Game)?.Setup ?? scene?.Setup;
        if (setup is null) return;
        Time.TimeScale = 1;
        // (the watched battle's setup is its own copy, with the blocks the replay placed)
        if (ReplayMode.Of(Game) is not null) ReplayMode.Leave(Game);
        SandboxMode.Open(Game, setup, skipOpening: true, startAtOnce: fight);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (showIn < 0 || panel is null) return;
        // on real time: a battle stopped at its end still shows it
        showIn -= Time.UnscaledDeltaTime;
        if (showIn > 0) return;
        showIn = -1;
        scene?.GamePanel.Object.SetActive(false);
        if (title is not null)
        {
            title.Value = blueWon == true ? "BLUE WINS" : "RED WINS";
            title.Color = blueWon == true ? Palette.PlayerLight : Palette.EnemyLight;
        }
        if (body is not null) body.Value = Summary();
        panel.SetActive(true);
    }

    private string Summary()
    {
        var report = scene?.ManagerObject.GetComponent<BattleReport>();
        var t = scene?.Manager.t ?? 0;
        var line = "LENGTH " + Manager.ClockText((int)t).Replace(" ", "");
        if (report is null) return line;
        int Placed(bool enemy) => report.Rows.Where(r => r.Enemy == enemy).Sum(r => r.Placed);
        return line + "\nBLUE LOST " + report.Lost(false) + " OF " + Placed(false) + "    RED LOST " + report.Lost(true) + " OF " + Placed(true) +
               "\nNothing is paid in the sandbox.";
    }
}
