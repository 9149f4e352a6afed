using System.Collections;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// The experience display of the main menu: level, points against the next level's 100 x level²,
/// and the bar. When it starts it fills the bar and, while the points suffice, raises the level and
/// keeps the surplus, then opens the rewards track, which unlocks the cards of every level reached.
/// Build it with <see cref="ExperienceBuilder.Build"/>.
/// </summary>
public sealed class ExperienceManager : Component
{
    /// <summary>The level as a bare number.</summary>
    public Text? xpLevelText;
    /// <summary>"Level " and the level.</summary>
    public Text? xpLevelText2;
    /// <summary>Points, " / ", points needed.</summary>
    public Text? xpNeededText;
    /// <summary>Points / points needed; its outline is on while it fills.</summary>
    public Image? xpFillBar;
    /// <summary>The experience rewards panel.</summary>
    public SceneObject? XpRewardPanel;
    /// <summary>Progress along the track, 100 per level.</summary>
    public Slider? xpSlider;
    /// <summary>The track of level entries.</summary>
    public ScrollView? xpScroll;
    /// <summary>The level entries; element k is level k + 1.</summary>
    public SceneObject[] LvlBtns = Array.Empty<SceneObject>();
    /// <summary>Unlocked cards, " / ", all cards.</summary>
    public Text? CardsUnlockedText;

    [Configuration] private int x = 1;
    [Configuration] private int xp;
    [Configuration] private int xpNeeded;
    private SequenceHandle? track;
    private bool openOnStart;

    /// <summary>The level read at the last refresh.</summary>
    public int Level => x;
    /// <summary>Points read at the last refresh.</summary>
    public int Points => xp;
    /// <summary>Points the level needs.</summary>
    public int PointsNeeded => xpNeeded;
    /// <summary>True while the rewards track is walking.</summary>
    public bool TrackRunning => track is { Running: true };

    /// <summary>Points level <paramref name="level"/> needs for the next: 100 x level².</summary>
    public static int Needed(int level) => (int)Math.Min(int.MaxValue, 100L * level * level);

    /// <inheritdoc />
    protected override void OnStart()
    {
        ChekXp();
        if (openOnStart) OpenXpRewards();
    }

    /// <summary>Reads the level and points, shows them and starts the bar.</summary>
    public void ChekXp()
    {
        x = Math.Max(1, Store.GetInt(ProfileKeys.XpLevel, 1));
        xpNeeded = Needed(x);
        xp = Store.GetInt(ProfileKeys.Xp, 0);
        if (xpLevelText is not null) xpLevelText.Value = x.ToString();
        if (xpLevelText2 is not null) xpLevelText2.Value = "Level " + x;
        if (xpNeededText is not null) xpNeededText.Value = xp + " / " + xpNeeded;
        StartSequence(FillBar());
    }

    private void BarOutline(bool on)
    {
        if (xpFillBar?.Object.GetComponent<Outline>() is { } o) o.Enabled = on;
    }

    private IEnumerator FillBar()
    {
        var t = Math.Clamp((float)xp / xpNeeded, 0f, 1f);
        if (xpFillBar is not null) xpFillBar.FillAmount = 0f;
        BarOutline(true);
        while (xpFillBar is not null && xpFillBar.FillAmount < t)
        {
            xpFillBar.FillAmount = Math.Min(1f, xpFillBar.FillAmount + 0.01f);
            yield return null;
        }
        yield return Wait.Seconds(0.2f);
        BarOutline(false);
        if (xp < xpNeeded) yield break;

        x++;
        xp -= xpNeeded;
        Store.SetInt(ProfileKeys.XpLevel, x);
        Store.SetInt(ProfileKeys.Xp, xp);
        Store.Save();
        Object.GetComponent<AnimationController>()?.SetTrigger("zoom");
        ChekXp();
        yield return Wait.Seconds(1f);
        OpenXpRewards();
    }

    /// <summary>Opens the rewards panel and walks the track up to the player's level.</summary>
    public void OpenXpRewards()
    {
        if (!Started)
        {
            // asked before the display first ran: open once it has read the profile
            openOnStart = true;
            return;
        }
        openOnStart = false;
        if (XpRewardPanel is not null) PanelWidgets.Open(XpRewardPanel);
        StopSequence(track);
        track = StartSequence(Track());
    }

    /// <summary>
    /// Shows the track as it stands before any walking: the slider at the player's place, the levels
    /// reached marked, and the cards already owned shown unlocked. The walk then only unlocks what is new.
    /// </summary>
    public void ShowReached()
    {
        var target = TrackTarget();
        if (xpSlider is not null) xpSlider.SetValueWithoutNotify(target);
        for (var k = 0; k < LvlBtns.Length; k++)
        {
            if ((k + 1) * 100 > target) break;
            var e = LvlBtns[k];
            if (e.GetComponent<Outline>() is { } outline) outline.Enabled = true;
            if (e.GetComponent<xpLevel>() is not { } level) continue;
            level.Enabled = true;
            foreach (var item in level.cards)
                if (item.GetComponent<xpCard>() is { } card && ProfileKeys.IsUnlocked(Store, card.id))
                {
                    card.Enabled = true;
                    card.ShowUnlocked();
                }
        }
    }

    private int TrackTarget() => xp / Math.Max(1, xpNeeded) * 100 + x * 100;

    private IEnumerator Track()
    {
        var target = TrackTarget();
        ShowReached();
        if (xpScroll is not null) xpScroll.NormalizedPosition = 0;
        for (var g = 1; g * 100 <= target; g++)
        {
            var max = xpSlider is { MaxValue: > 0 } s ? s.MaxValue : Math.Max(1, LvlBtns.Length * 100);
            var scrollTarget = Math.Clamp((g * 100 - 100) / max, 0f, 1f);
            while (xpScroll is not null && xpScroll.NormalizedPosition < scrollTarget)
            {
                xpScroll.NormalizedPosition = Math.Min(scrollTarget, xpScroll.NormalizedPosition + 0.01f);
                yield return Wait.Seconds(0.01f);
            }
            // levels beyond the last entry of the track have nothing to unlock
            if (g - 1 >= LvlBtns.Length) continue;
            var e = LvlBtns[g - 1];
            if (e.GetComponent<xpLevel>() is not { } level) continue;
            var popped = false;
            foreach (var item in level.cards)
            {
                if (item.GetComponent<xpCard>() is not { } card || ProfileKeys.IsUnlocked(Store, card.id)) continue;
                if (!popped) e.GetComponent<AnimationController>()?.SetTrigger("Pop");
                popped = true;
                card.Enabled = true;
                card.CheckCard();
                yield return Wait.Seconds(0.5f);
            }
            yield return null;
        }
        // the counter shows the cards the player really owns: the starters and every unlocked card
        var unlocked = 0;
        for (var n = 0; n < CardCatalogue.Count; n++)
            if (ProfileKeys.IsUnlocked(Store, n)) unlocked++;
        if (CardsUnlockedText is not null) CardsUnlockedText.Value = unlocked + " / " + CardCatalogue.Count;
        yield return Wait.Seconds(0.2f);
    }
}
