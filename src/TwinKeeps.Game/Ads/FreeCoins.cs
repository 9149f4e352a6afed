using System.Globalization;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;

namespace TwinKeeps.Game.Ads;

/// <summary>
/// The main menu's "Free coins" offer: a rewarded video watched to its end pays the coins of the
/// menus' content, a set number of times per calendar day. The day's count lives in the profile, so
/// quitting and coming back does not open more videos.
/// </summary>
public sealed class FreeCoins : Component
{
    /// <summary>Caption of the offer's button.</summary>
    public const string Caption = "Free coins";
    /// <summary>Caption once the day's videos are used up.</summary>
    public const string UsedUpCaption = "Back tomorrow";

    /// <summary>Coins one finished video pays.</summary>
    public int Coins = 200;
    /// <summary>Videos that pay per day.</summary>
    public int PerDay = 3;
    /// <summary>The offer's button.</summary>
    public Button? OfferButton;
    /// <summary>The video offer with its dialogs.</summary>
    public RewardedVideo? Video;
    /// <summary>The question's text, which says how many videos are left today.</summary>
    public Text? QuestionText;

    /// <summary>Builds the offer: its button in the menu's column, the video dialogs and the finished dialog.</summary>
    public static FreeCoins Build(GameInstance game, MenuButtons buttons)
    {
        var content = MenuContent.Shared.FreeCoins;
        var o = game.CreateObject("Free coins offer");
        var offer = o.AddComponent<FreeCoins>();
        offer.Coins = content.Coins;
        offer.PerDay = content.PerDay;
        offer.OfferButton = buttons.Add(Caption, "coin", offer.Ask);
        var canvas = MenuWidgets.MenuCanvas(game, "Free coins canvas", 70);
        var finished = AdPanels.Message(canvas, "Free coins finished", "Thanks for watching!",
            "You earned " + content.Coins + " coins. Spend them on upgrades and chests.", "Collect");
        offer.Video = AdPanels.RewardedOffer(game, finished, canvas, "", Caption);
        offer.QuestionText = offer.Video.AreYouSure?.FindChild("Panel")?.FindChild("Body")?.GetComponent<Text>();
        offer.Video.Rewarded += offer.Pay;
        return offer;
    }

    /// <inheritdoc />
    protected override void OnStart() => Refresh();

    /// <summary>Videos already paid today.</summary>
    public int PaidToday()
    {
        var stored = Store.GetString(ProfileKeys.FreeCoinsToday);
        var parts = stored.Split(' ');
        if (parts.Length != 2 || parts[0] != Today()) return 0;
        return int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? Math.Max(0, n) : 0;
    }

    /// <summary>Videos that still pay today.</summary>
    public int LeftToday() => Math.Max(0, PerDay - PaidToday());

    /// <summary>The offer's button: asks whether to watch a video, while any are left today.</summary>
    public void Ask()
    {
        BGM.Click();
        Refresh();
        if (LeftToday() <= 0 || Video is null) return;
        Video.AskPermission();
    }

    /// <summary>Pays one finished video, counted for today; nothing once the day's videos are used up.</summary>
    public void Pay()
    {
        var paid = PaidToday();
        if (paid >= PerDay) return;
        Store.SetInt(ProfileKeys.Coins, Progression.CardCatalogue.AddClamped(Wallet.Coins(Store), Coins));
        Store.SetString(ProfileKeys.FreeCoinsToday, Today() + " " + (paid + 1).ToString(CultureInfo.InvariantCulture));
        Store.Save();
        Refresh();
    }

    /// <summary>Shows on the button and in the question whether videos are left today.</summary>
    public void Refresh()
    {
        var left = LeftToday();
        if (OfferButton is not null)
        {
            OfferButton.Interactable = left > 0;
            UiKit.SetText(OfferButton, left > 0 ? Caption : UsedUpCaption);
        }
        if (QuestionText is not null)
            QuestionText.Value = "Watch a short video to the end to get " + Coins + " coins? "
                + (left == 1 ? "This is the last one for today." : left + " videos left today.");
    }

    private string Today() => Game.Clock.Now.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
}
