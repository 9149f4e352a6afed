/*
 * Turns a page number from the start options into a panel built on the spot, with sample values
 * where a panel needs them. OpenFromOptions reads the number and passes it to Open, whose switch
 * builds the panel and then shows it, by activating its object or calling its own opening method.
 * No reference to the panel is kept here, so a second call builds another one and does not reuse
 * the first.
 */
using System.Globalization;
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// Opens one of the collection and reward panels over the gallery when the game was started with a
/// page option (<c>--scene 4 --page N</c>), so each panel can be looked at on its own.
/// </summary>
public static class CollectionPages
{
    /// <summary>Page names by number (page 1 first).</summary>
    public static readonly string[] Pages =
    [
        "upgrade screen", "deck screen", "experience rewards", "card chest", "reward box (card)",
        "achievements", "daily rewards", "main menu pieces", "reward box (coins)", "card upgraded",
    ];

    /// <summary>Opens the page the options name, if any.</summary>
    public static void OpenFromOptions(GameInstance game, Transform canvas)
    {
        // A missing or non-numeric value opens nothing. A number such as -1 or 99 does parse, and
        // is dropped later because no case matches it.
        if (!game.Options.TryGetValue("page", out var text) ||
            !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var page)) return;
        Open(game, page);
    }

    /// <summary>Opens page <paramref name="page"/> (1-based); unknown pages open nothing.</summary>
    public static void Open(GameInstance game, int page)
    {
        // Page N is named by Pages[N - 1], so page 10 is Pages[9], "card upgraded". Keep the two
        // in step when adding or moving a page.
        switch (page)
        {
            case 1:
                var up = UpgradeScreenBuilder.Build(game);
                up.Object.SetActive(true);
                up.ShowInfo(1);
                break;
            case 2:
                DeckScreenBuilder.Build(game).Object.SetActive(true);
                break;
            case 3:
                ExperienceBuilder.Build(game, pos: new Vector2(0, -470)).OpenXpRewards();
                break;
            case 4:
                // Activation starts the chest and pays into the profile. Type 2 gives three
                // rewards: two card draws, then coins.
                CardChestBuilder.Build(game, 2).Object.SetActive(true);
                break;
            case 5:
            case 9:
                var box = RewardBoxBuilder.Build(game);
                // The reward is filled in before activation, so code that runs on showing finds it
                // set.
                box.mRewardType = page == 5 ? RewardBox.RewardType.card : RewardBox.RewardType.coins;
                box.cardId = 9;
                box.numCards = 25;
                box.Cashtogive = 1250;
                box.Object.SetActive(true);
                break;
            case 6:
                var badge = AchievementsBuilder.Build(game);
                badge.Object.SetActive(false);
                badge.OpenAchievemnts();
                break;
            case 7:
                DailyRewardsBuilder.Build(game).Object.SetActive(true);
                break;
            case 10:
                var screen = UpgradeScreenBuilder.Build(game);
                screen.Object.SetActive(true);
                screen.ShowInfo(1);
                // Needs at least two tiles. The level passed is the card's present one; no upgrade
                // is bought here.
                if (screen.cards[1].Object.GetComponent<Battle.Stats>() is { } card) screen.Upgraded?.Show(card, card.level);
                break;
            case 8:
                // Built first so that it is drawn behind the menu pieces that follow.
                var backdrop = UiKit.Backdrop(PanelWidgets.Ui(PanelWidgets.PopupCanvas(game)), "Menu backdrop", 0.85f);
                backdrop.Color = Palette.Backdrop;
                ExperienceBuilder.Build(game, pos: new Vector2(-600, 380));
                ChestBuilder.FreeChest(game, pos: new Vector2(-300, 0));
                ChestBuilder.VictoryChest(game, pos: new Vector2(200, 0));
                AchievementsBuilder.Build(game, pos: new Vector2(600, 380));
                var button = PanelWidgets.Button(PanelWidgets.PopupCanvas(game), "Upgrade button", "UPGRADE", new Vector2(0, -300), new Vector2(320, 80));
                MenuBadgeBuilder.UpgradeBadge(game, button.Transform, new Vector2(150, 35));
                break;
        }
    }
}
