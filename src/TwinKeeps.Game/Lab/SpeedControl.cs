using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// The speed buttons of the battle screen, beside the view button once the fight runs: in the campaign one
/// button going round 1x, 2x, 4x; in a sandbox stop/run, one step, slower, the speed and faster.
/// </summary>
public static class SpeedControl
{
    /// <summary>Puts the speed control onto a built battle screen and returns it.</summary>
    public static BattleSpeed Build(BattleScene b)
    {
        var speed = b.ManagerObject.AddComponent<BattleSpeed>();
        speed.manager = b.Manager;
        // a sandbox battle, and any replay watched, offers every speed, stopping and the single step
        speed.sandbox = b.Setup is not null || ReplayMode.Of(b.Game) is not null;
        var view = b.ManagerObject.AddComponent<SpeedControlView>();
        view.speed = speed;

        if (!speed.sandbox)
        {
            var group = UiKit.Group(b.GamePanel, "Speed control", UiPlace.At(UiAnchor.TopRight, -236, -130, 104, 64));
            var button = UiKit.Button(group, "Speed", "1x", ButtonStyle.Secondary, UiPlace.Fill(), "clock", TextSize.Small);
            button.OnClick.Add(() => { BGM.Click(); speed.Cycle(); });
            view.group = group.Object;
            view.caption = UiKit.LabelOf(button);
        }
        else
        {
            // STOP / RUN in words: the pause dialogue's button above it has the pause sign. A row of its own
            // under the view and pause buttons: beside them it would reach the clock in a 4:3 window
            var group = UiKit.Group(b.GamePanel, "Speed control", UiPlace.At(UiAnchor.TopRight, -24, -204, 396, 64));
            var stop = UiKit.Button(group, "Stop", "STOP", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 0, 0, 84, 64), null, TextSize.Tiny);
            stop.OnClick.Add(() => { BGM.Click(); speed.ToggleStop(); });
            view.stopCaption = UiKit.LabelOf(stop);
            var step = UiKit.Button(group, "Step", "STEP", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 92, 0, 84, 64), null, TextSize.Tiny);
            step.OnClick.Add(() => { BGM.Click(); speed.StepOnce(); });
            var slower = UiKit.Button(group, "Slower", "-", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 184, 0, 48, 64));
            slower.OnClick.Add(() => { BGM.Click(); speed.Slower(); });
            var plate = UiKit.Box(group, Palette.Track, UiPlace.At(UiAnchor.TopLeft, 236, 0, 104, 64), 10, "Speed plate");
            view.caption = UiKit.Label(plate, "1x", TextSize.Small, TextAlign.MiddleCenter, Palette.Gold, UiPlace.Fill(4, 0, 4, 0), "Speed");
            view.caption.Bold = true;
            view.caption.ShrinkToFit = true;
            var faster = UiKit.Button(group, "Faster", "+", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 348, 0, 48, 64));
            faster.OnClick.Add(() => { BGM.Click(); speed.Faster(); });
            view.group = group.Object;
            view.stepButton = step;
        }
        view.group.SetActive(false);
        return speed;
    }
}

/// <summary>Shows the speed control while the fight runs and keeps its caption on the chosen speed.</summary>
[EveryDrawnFrame]
public sealed class SpeedControlView : Component
{
    /// <summary>The speed shown.</summary>
    public BattleSpeed? speed;
    /// <summary>The buttons' group.</summary>
    public SceneObject? group;
    /// <summary>The speed caption.</summary>
    public Text? caption;
    /// <summary>The one-step button (sandbox), usable only while stopped.</summary>
    public Button? stepButton;
    /// <summary>The stop button's caption: STOP while the fight runs, RUN while it stands.</summary>
    public Text? stopCaption;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (speed is null || group is null) return;
        var show = (Battle.Manager.canStart || speed.Watching) && !Battle.Manager.victory && !Battle.Manager.gameOver && ReplayRecorder.Of(Game) is not { Ended: true };
        if (group.ActiveSelf != show) group.SetActive(show);
        if (stopCaption is not null && stopCaption.Value != (speed.Stopped ? "RUN" : "STOP")) stopCaption.Value = speed.Stopped ? "RUN" : "STOP";
        if (caption is not null && caption.Value != speed.Caption) caption.Value = speed.Caption;
        if (stepButton is not null) stepButton.Interactable = speed.Stopped;
    }
}
