using System.Collections;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// A card tile: picture, name, level, price, copies collected against copies needed, and the lock.
/// The upgrade screen, the gallery and the deck screen are built from these tiles
/// (<see cref="CardTileBuilder.Build"/>). The tile carries its own stats record, copied from the
/// catalogue entry it shows; its level comes from the profile.
/// </summary>
public sealed class Card : Component
{
    /// <summary>The tile's own stats record.</summary>
    public Stats? mstat;
    /// <summary>"LEVEL " and the card's level.</summary>
    public Text? levelText;
    /// <summary>The card's name.</summary>
    public Text? cardNameText;
    /// <summary>The card's picture.</summary>
    public Image? AvatarImg;
    /// <summary>The unit's deployment price in gold (optional).</summary>
    public Text? priceText;
    /// <summary>Copies collected / copies needed.</summary>
    public Image? FillBar;
    /// <summary>Copies collected, "/", copies needed.</summary>
    public Text? RemainingCardsText;
    /// <summary>Shown when the copies collected reach the copies needed.</summary>
    public SceneObject? Hint;
    /// <summary>The lock overlay.</summary>
    public SceneObject? xLock;
    /// <summary>Cleared once the card is found unlocked; never set again by the tile.</summary>
    public bool locked = true;
    /// <summary>When set, a locked tile's button cannot be pressed.</summary>
    public bool effectBtn = true;
    /// <summary>The tile is a deck slot: its lock is left alone.</summary>
    public bool isDeckCard;
    /// <summary>Copies the shown card needs for its next upgrade.</summary>
    public int CardsNeeded = 1;
    /// <summary>The tile's running bar sequence.</summary>
    [NotCopied] public SequenceHandle? C;

    /// <summary>The tile's button, if it has one.</summary>
    public Button? Btn => Object.GetComponent<Button>();

    /// <summary>Card id the tile shows.</summary>
    public int CardId => mstat?.id ?? Object.GetComponent<Stats>()?.id ?? 0;

    /// <inheritdoc />
    protected override void OnActivated() => UpdateInfo();

    /// <summary>Refreshes the tile from the profile: level, picture, price, lock and copies bar.</summary>
    public void UpdateInfo()
    {
        mstat = Object.GetComponent<Stats>();
        if (mstat is null) return;
        mstat.UpdateInfo();
        if (AvatarImg is not null) AvatarImg.Picture = mstat.avatar;
        if (priceText is not null) priceText.Value = mstat.price.ToString();
        if (levelText is not null) levelText.Value = "LEVEL " + mstat.level;

        if (!isDeckCard)
        {
            if (ProfileKeys.IsUnlocked(Store, mstat.id))
            {
                locked = false;
                PanelWidgets.Show(xLock, false);
                if (Btn is { } b) b.Interactable = true;
            }
            else
            {
                PanelWidgets.Show(xLock, true);
                if (effectBtn && Btn is { } b) b.Interactable = false;
            }
        }

        StopSequence(C);
        C = IsActive ? StartSequence(FillCopies(mstat)) : null;
        if (!IsActive) ShowCopiesAtOnce(mstat);
    }

    private (float copies, float target) ShowCopies(Stats s)
    {
        PanelWidgets.Show(Hint, false);
        if (FillBar is not null) FillBar.FillAmount = 0f;
        float y = Store.GetInt(ProfileKeys.CardsFound(s.id), 1);
        CardsNeeded = CardCatalogue.CardsNeeded(s.level);
        if (cardNameText is not null) cardNameText.Value = s.Name;
        if (RemainingCardsText is not null) RemainingCardsText.Value = y + "/" + CardsNeeded;
        if (y >= CardsNeeded) PanelWidgets.Show(Hint, true);
        return (y, Math.Clamp(y / CardsNeeded, 0f, 1f));
    }

    private void ShowCopiesAtOnce(Stats s)
    {
        var (_, t) = ShowCopies(s);
        if (FillBar is not null) FillBar.FillAmount = t;
    }

    private IEnumerator FillCopies(Stats s)
    {
        var (_, t) = ShowCopies(s);
        while (FillBar is not null && FillBar.FillAmount < t)
        {
            FillBar.FillAmount = Math.Min(1f, FillBar.FillAmount + 0.01f);
            yield return null;
            // a short beat at every tenth of the bar
            if (MathF.Round(FillBar.FillAmount * 100f) % 10 == 0) yield return Wait.Seconds(0.01f);
        }
        yield return Wait.Seconds(0.1f);
    }
}
