using System.Globalization;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// The free chest of the main menu: it opens again a fixed time after it was last opened, counting
/// down on its button meanwhile; when ready it lights up and shows "UNLOCK FREE CHEST". Opening it
/// shows its card chest panel. Build it with <see cref="ChestBuilder.FreeChest"/>.
/// </summary>
[EveryDrawnFrame]
public sealed class FreeChest : Component
{
    /// <summary>Waiting time between two openings, in milliseconds.</summary>
    public float TimeToOpen = 3;
    /// <summary>The chest button; interactable only while the chest is ready.</summary>
    public Button? ChestBtn;
    /// <summary>Time left, or "UNLOCK FREE CHEST".</summary>
    public Text? timeText;
    /// <summary>Highlight shown while the chest is ready.</summary>
    public SceneObject? Highlight;
    /// <summary>The object whose outline is on while the chest is ready.</summary>
    public SceneObject? HighlightChest;
    /// <summary>The card chest panel the chest opens.</summary>
    public SceneObject? RewardPanel;
    [Configuration] private ulong lastChestOpened;

    /// <summary>Local clock ticks of the last opening (0: never).</summary>
    public ulong LastOpened => lastChestOpened;

    /// <summary>
    /// Reads the stored time of the last opening. Text that is not a tick count (a damaged profile)
    /// counts as never opened, so the chest is simply ready.
    /// </summary>
    public static ulong ReadLastOpened(IPreferenceStore store) =>
        ulong.TryParse(store.GetString(ProfileKeys.LastChestOpened, ""), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <inheritdoc />
    protected override void OnStart() => lastChestOpened = ReadLastOpened(Store);

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (ChestBtn is null || ChestBtn.Interactable) return;
        UpdateText();
        if (!IsChestReady()) return;
        PanelWidgets.Show(Highlight, true);
        ChestBtn.Interactable = true;
        if (ChestBtn.Object.GetComponent<AnimationController>() is { } a) a.Enabled = true;
        SetOutline(true);
    }

    private void SetOutline(bool on)
    {
        if (HighlightChest?.GetComponent<Outline>() is { } o) o.Enabled = on;
    }

    /// <summary>Seconds still to wait (negative once the chest is ready).</summary>
    public double SecondsLeft()
    {
        // an unsigned difference: a clock set back before the last opening makes it huge, so the chest is ready
        var elapsedMs = unchecked((ulong)Game.Clock.Now.Ticks - lastChestOpened) / 10000UL;
        return (TimeToOpen - (double)elapsedMs) / 1000.0;
    }

    /// <summary>Shows the time left as hours, minutes and seconds, for example 3h 59m 07s.</summary>
    public void UpdateText()
    {
        var left = SecondsLeft();
        var s = (int)Math.Clamp(Math.Truncate(left), int.MinValue, int.MaxValue);
        if (timeText is not null)
            timeText.Value = App.TimeText.Of(s);
    }

    /// <summary>True once the waiting time is over; then the button says "UNLOCK FREE CHEST".</summary>
    public bool IsChestReady()
    {
        if (SecondsLeft() >= 0) return false;
        if (timeText is not null) timeText.Value = "UNLOCK FREE CHEST";
        return true;
    }

    /// <summary>Opens the chest: stores the time, goes back to waiting and shows the card chest.</summary>
    public void OpenChest()
    {
        lastChestOpened = (ulong)Game.Clock.Now.Ticks;
        // saved by the card chest with its first payment
        Store.SetString(ProfileKeys.LastChestOpened, lastChestOpened.ToString(CultureInfo.InvariantCulture));
        PanelWidgets.Show(Highlight, false);
        if (ChestBtn is not null)
        {
            ChestBtn.Interactable = false;
            if (ChestBtn.Object.GetComponent<AnimationController>() is { } a) a.Enabled = false;
        }
        SetOutline(false);
        PanelWidgets.Show(RewardPanel, true);
    }
}
