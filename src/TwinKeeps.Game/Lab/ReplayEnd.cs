using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// The end of a watched replay. A battle the player left before its end stops where it was left, and one
/// recorded headless that stopped at its time limit stops there, under a "REPLAY OVER" panel (MENU, WATCH
/// AGAIN, REPORT). A replay that plays differently from the battle it
/// recorded says so, what differed and at which step, in whichever end panel shows (each end panel has a
/// line for it, see <see cref="Note"/>).
/// </summary>
[EveryDrawnFrame]
public sealed class ReplayEnd : Component
{
    /// <summary>The battle screen.</summary>
    public BattleScene? scene;
    /// <summary>The panel of a left battle's end.</summary>
    public SceneObject? panel;
    /// <summary>Its summary.</summary>
    public Text? body;

    private readonly List<Text> notes = new();
    private bool shown, told;

    /// <summary>The replay's end of a battle screen (every battle screen has one; it acts only on a watched replay).</summary>
    public static ReplayEnd Of(BattleScene b) => b.ManagerObject.GetComponent<ReplayEnd>() ?? Build(b);

    /// <summary>What a watched replay's end panel says when the replay went another way than recorded.</summary>
    public static string Message(string divergence) => "This replay played differently from the recorded battle " + divergence.TrimEnd('.') + ".";

    /// <summary>A line in an end panel that tells of a watched replay playing differently (hidden until it does).</summary>
    public static Text Note(BattleScene b, UiElement panel, UiPlace place)
    {
        var note = NoteIn(panel, place);
        Of(b).notes.Add(note);
        return note;
    }

    private static ReplayEnd Build(BattleScene b)
    {
        var end = b.ManagerObject.AddComponent<ReplayEnd>();
        end.scene = b;
        var panel = UiKit.TitledPanel(b.Canvas, "Replay end", "REPLAY OVER", UiPlace.Center(900, 460));
        panel.Color = Palette.PanelSolid;
        panel.Object.AddComponent<FadeInOnShow>();
        end.panel = panel.Object;
        end.body = UiKit.Label(panel, "", TextSize.Small, TextAlign.MiddleCenter, Palette.Text, UiPlace.At(UiAnchor.TopCenter, 0, -100, 840, 130), "Replay end summary");
        end.body.Wrap = true;
        var buttons = UiKit.Group(panel, "Replay end buttons", UiPlace.BottomStrip(90, 24, 30));
        var menu = UiKit.Button(buttons, "Replay menu", "MENU", ButtonStyle.Secondary, UiPlace.At(UiAnchor.MiddleLeft, 0, 0, 250, 64), null, TextSize.Small);
        menu.OnClick.Add(() => { BGM.Click(); end.ToMenu(); });
        ReplayMode.WatchButton(b, buttons, UiPlace.At(UiAnchor.Center, 0, 0, 270, 64));
        var report = UiKit.Button(buttons, "Replay report", "REPORT", ButtonStyle.Primary, UiPlace.At(UiAnchor.MiddleRight, 0, 0, 250, 64), null, TextSize.Small);
        report.OnClick.Add(() => { BGM.Click(); b.ManagerObject.GetComponent<ReportView>()?.Open(); });
        end.notes.Add(NoteIn(panel, UiPlace.At(UiAnchor.TopCenter, 0, -236, 840, 80)));
        panel.Object.SetActive(false);
        LabPanels.Modal(b, panel.Object);
        return end;
    }

    private static Text NoteIn(UiElement panel, UiPlace place)
    {
        var note = UiKit.Label(panel, "", TextSize.Tiny, TextAlign.MiddleCenter, Palette.EnemyLight, place, "Replay note");
        note.Bold = true;
        note.Wrap = true;
        note.ShrinkToFit = true;
        note.Object.SetActive(false);
        return note;
    }

    /// <summary>True once the panel of a left battle's end shows.</summary>
    public bool Shown => shown;

    /// <summary>Back to the main menu (which stops watching).</summary>
    public void ToMenu()
    {
        Time.TimeScale = 1;
        Game.LoadScene(BuildIndex.MainMenu);
    }

    private bool handsOff;
    private int cardBarFrames;

    // a replay is watched, not played: the cards, the bomb and the selection button have no part in it (a
    // sandbox battle's gold neither); the card bar goes once it has shown, as in the sandbox
    private void HandsOff(ReplayRecorder recorder)
    {
        if (scene is null) return;
        if (!handsOff)
        {
            handsOff = true;
            var gone = new List<SceneObject> { scene.BombButton.Object, scene.UnitsButton.Object, scene.SelectButton.Object };
            if (recorder.Replay.Setup is not null) gone.Add(scene.GoldBox.Object);
            if (scene.ManagerObject.GetComponent<ShowWithCardBar>() is { } held)
                held.controls = held.controls.Where(c => c is not null && !gone.Contains(c)).ToArray();
            foreach (var o in gone) o.SetActive(false);
        }
        if (scene.CardBar.Object.ActiveInHierarchy && ++cardBarFrames > 1 && scene.CardPanel.Object.ActiveSelf)
        {
            scene.ManagerObject.GetComponent<ShowWithCardBar>()?.ShowNow();
            scene.CardPanel.Object.SetActive(false);
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (ReplayRecorder.Of(Game) is not { Playback: { } playback } recorder) return;
        HandsOff(recorder);
        if (!told && playback.Divergence is { } off)
        {
            told = true;
            foreach (var n in notes)
            {
                n.Value = Message(off);
                n.Object.SetActive(true);
            }
        }
        if (shown || !recorder.Ended || !(recorder.WasLeft || recorder.StoppedAtLimit) || panel is null) return;
        shown = true;
        Time.TimeScale = 0f;
        scene?.GamePanel.Object.SetActive(false);
        if (body is not null) body.Value = Summary(recorder);
        panel.SetActive(true);
    }

    private string Summary(ReplayRecorder recorder)
    {
        var t = scene?.Manager.t ?? 0;
        var line = recorder.StoppedAtLimit
            ? $"The recorded battle stopped here, at its time limit, after {(int)t / 60}:{(int)t % 60:00} of fight."
            : Manager.canStart
            ? $"The player left this battle here, after {(int)t / 60}:{(int)t % 60:00} of fight."
            : "The player left this battle here, before the fight began.";
        if (scene?.ManagerObject.GetComponent<BattleReport>() is not { } report) return line;
        var sandbox = recorder.Replay.Setup is not null;
        return line + "\n" + (sandbox ? "BLUE" : "YOU") + " LOST " + report.Lost(false) + "    " + (sandbox ? "RED" : "THE ENEMY") + " LOST " + report.Lost(true);
    }
}
