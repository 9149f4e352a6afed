using System.Collections;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// The victory chest of the main menu: it opens after a number of single-player victories since it
/// was last opened, showing the count and a bar meanwhile. Opening it resets the count to 0 and
/// shows its card chest panel. Build it with <see cref="ChestBuilder.VictoryChest"/>.
/// </summary>
public sealed class VictoryChest : Component
{
    /// <summary>Victories needed.</summary>
    public int VictoryToOpen = 5;
    /// <summary>The chest button (its animation controller has the boolean "available").</summary>
    public Button? ChestBtn;
    /// <summary>Victories, " / ", victories needed.</summary>
    public Text? victoryProgressText;
    /// <summary>Victories / victories needed.</summary>
    public Image? victoryFillBar;
    /// <summary>The card chest panel the chest opens.</summary>
    public SceneObject? RewardPanel;
    [Configuration] private bool filling;
    private SequenceHandle? bar;

    /// <summary>True while the bar fills.</summary>
    public bool Filling => filling;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (!IsChestReady())
        {
            if (ChestBtn is not null) ChestBtn.Interactable = false;
            Available(false);
        }
        UpdateText();
    }

    private int Victories => Math.Clamp(Store.GetInt(ProfileKeys.VictoryChests, 0), 0, Math.Max(1, VictoryToOpen));

    private void Available(bool on) => ChestBtn?.Object.GetComponent<AnimationController>()?.SetBool("available", on);

    /// <summary>True when enough victories are collected; then the button can be pressed.</summary>
    public bool IsChestReady()
    {
        if (Victories < VictoryToOpen) return false;
        if (ChestBtn is not null) ChestBtn.Interactable = true;
        Available(true);
        return true;
    }

    /// <summary>Shows the count and fills the bar to it.</summary>
    public void UpdateText()
    {
        var n = Victories;
        if (victoryProgressText is not null) victoryProgressText.Value = n + " / " + VictoryToOpen;
        // a new count restarts the bar, so opening the chest always shows it empty
        StopSequence(bar);
        filling = false;
        bar = StartSequence(Fill(n));
    }

    private IEnumerator Fill(int n)
    {
        filling = true;
        var t = (float)n / Math.Max(1, VictoryToOpen);
        if (victoryFillBar is not null) victoryFillBar.FillAmount = 0f;
        while (victoryFillBar is not null && victoryFillBar.FillAmount < t)
        {
            victoryFillBar.FillAmount = Math.Min(t, victoryFillBar.FillAmount + 0.01f);
            yield return null;
        }
        yield return Wait.Seconds(0.1f);
        filling = false;
    }

    /// <summary>Opens the chest: the count goes back to 0 and the card chest shows.</summary>
    public void OpenChest()
    {
        // saved by the card chest with its first payment
        Store.SetInt(ProfileKeys.VictoryChests, 0);
        if (ChestBtn is not null) ChestBtn.Interactable = false;
        Available(false);
        UpdateText();
        PanelWidgets.Show(RewardPanel, true);
    }
}
