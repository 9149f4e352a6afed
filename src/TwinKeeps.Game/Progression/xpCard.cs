using TwinKeeps.Engine;

namespace TwinKeeps.Game.Progression;

#pragma warning disable CS8981 // the track's own lower-case names
/// <summary>A card item of a level entry: name, picture and lock; the track unlocks it when it passes.</summary>
public sealed class xpCard : Component
#pragma warning restore CS8981
{
    /// <summary>Pure green: the outline of an unlocked card.</summary>
    public static readonly Color UnlockedOutline = new(0, 1, 0, 1);

    /// <summary>Card id of the card.</summary>
    public int id;
    /// <summary>The card's name.</summary>
    public Text? cardNameText;
    /// <summary>The card's picture.</summary>
    public Image? AvatarImg;
    /// <summary>Lock overlay, hidden once the card is unlocked.</summary>
    public SceneObject? Lock;
    private AnimationController? anim;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        anim = Object.GetComponent<AnimationController>();
        ShowCard();
    }

    /// <summary>Shows the name and picture of the card.</summary>
    public void ShowCard()
    {
        var s = CardCatalogue.StatsOf(id);
        if (cardNameText is not null) cardNameText.Value = s?.Name ?? "";
        if (AvatarImg is not null) AvatarImg.Picture = s?.avatar ?? "";
    }

    /// <summary>Unlocks the card and shows it unlocked.</summary>
    public void CheckCard()
    {
        UnlockCard();
        if (!ProfileKeys.IsUnlocked(Store, id)) return;
        ShowUnlocked();
        (anim ?? Object.GetComponent<AnimationController>())?.SetTrigger("Pop");
    }

    /// <summary>Shows the card as unlocked (no lock, green outline) without writing anything.</summary>
    public void ShowUnlocked()
    {
        PanelWidgets.Show(Lock, false);
        if (Object.GetComponent<Outline>() is { } o)
        {
            o.Enabled = true;
            o.Color = UnlockedOutline;
        }
    }

    /// <summary>Writes the card's unlock and saves the store.</summary>
    public void UnlockCard()
    {
        Store.SetInt(ProfileKeys.UCard(id), 1);
        Store.Save();
    }
}
