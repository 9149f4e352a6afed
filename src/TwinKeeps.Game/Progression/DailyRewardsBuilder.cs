/*
 * Assembles the daily gift window and wires it to a DailyRewardManager on its root object. Build
 * makes one tile per gift through BuildTile, hands the tiles, countdown, claim button and reward
 * box to the manager, and leaves the root inactive. Once the panel is opened the manager drives
 * it, refreshing the tiles and switching between button and countdown at its start and at each
 * physics step. Day, amount and picture are blank here because DailyReward.OnStart writes them, so
 * BuildTile must fill the tile's data fields before the tile starts.
 */
using System.Numerics;
using TwinKeeps.Engine;
using static TwinKeeps.Game.Progression.PanelWidgets;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// Builds the hidden daily rewards panel: seven day tiles with their gifts from the content, the
/// countdown, the claim button and the panel's own reward box. Open it with
/// <c>PanelWidgets.Open(panel.Object)</c> or <c>panel.Object.SetActive(true)</c>; the main menu does so
/// by itself on the first start.
/// </summary>
public static class DailyRewardsBuilder
{
    /// <summary>Size of a day tile.</summary>
    public static readonly Vector2 TileSize = new(210, 300);

    /// <summary>Builds the hidden panel under a canvas (by default the popup canvas).</summary>
    public static DailyRewardManager Build(GameInstance game, Transform? parent = null, ProgressionContent? content = null)
    {
        content ??= ProgressionContent.Shared;
        CardCatalogue.Ensure(game);
        using (game.HoldActivation())
        {
            parent ??= PopupCanvas(game);
            var winSize = new Vector2(1700, 640);
            var (root, win) = Popup(parent, "Daily rewards", winSize, "DAILY REWARDS");
            CloseButton(win, winSize, root);
            var m = root.AddComponent<DailyRewardManager>();
            var tiles = new DailyReward[content.DailyGifts.Count];
            // The offset of 3 centres a row of seven: with a step of 230, tile 0 sits at -690,
            // tile 3 at 0 and tile 6 at 690. The manager wraps the cycle at 7 as well, so the
            // number of gifts, this offset and that limit belong together. Tile i must carry id i,
            // because Claim uses the claimable day as an index into this array.
            for (var i = 0; i < tiles.Length; i++)
                tiles[i] = BuildTile(win, i, content.DailyGifts[i], new Vector2((i - 3) * (TileSize.X + 20), 40));
            m._dailyRewards = tiles;
            // Shares its position with the claim button, which works because the manager's
            // ShowClaim shows one and hides the other.
            var countdown = Group(win, "Countdown", new Vector2(0, -230), new Vector2(800, 80));
            Label(countdown.Transform, "Caption", "NEXT GIFT IN", new Vector2(-165, 0), new Vector2(300, 40), TextSize.Body, Palette.TextSecondary, TextAlign.MiddleRight, bold: true);
            m.TimeRemainingText = Label(countdown.Transform, "Time remaining", "", new Vector2(175, 0), new Vector2(320, 50), TextSize.Heading, Palette.Gold, TextAlign.MiddleLeft, bold: true);
            m.Countdown = countdown;
            var claim = Button(win, "Claim button", "CLAIM", new Vector2(0, -230), new Vector2(360, 80), m.Claim, primary: true, fontSize: TextSize.Heading);
            m.ClaimBtn = claim.Object;
            // Stays hidden until the manager's OnStart has read the last claim and decided whether
            // a gift is due.
            claim.Object.SetActive(false);
            // Claim returns before it pays or stores anything when the manager has no reward box.
            m._Rewardbox = RewardBoxBuilder.Build(game);
            ModalPanels.Finish(root, win, claim);
            root.SetActive(false);
            return m;
        }
    }

    private static DailyReward BuildTile(Transform parent, int id, DailyGift gift, Vector2 pos)
    {
        var bg = Box(parent, "Day " + (id + 1), pos, TileSize, Palette.PanelHeader, 12f);
        var o = bg.Object;
        // DailyReward looks for this component on its own object to mark the claimable day;
        // without it the colour change is silently skipped.
        var outline = o.AddComponent<Outline>();
        outline.Color = Color.White;
        outline.Offset = new Vector2(-2, -2);
        var d = o.AddComponent<DailyReward>();
        d.id = id;
        // Only the exact text "card" makes a card gift; any other kind pays its count as coins.
        // The caption below repeats this test, so the two must change together.
        d._rewardtype = gift.Kind == "card" ? DailyReward.RewardType.card : DailyReward.RewardType.cash;
        d.rewardId = gift.Card;
        d.rewardCount = gift.Count;
        var t = o.Transform;
        d.dayText = Label(t, "Day", "", new Vector2(0, 118), new Vector2(190, 44), TextSize.Body, bold: true);
        var back = Box(t, "Picture back", new Vector2(0, 10), new Vector2(170, 150), Palette.PortraitBack, 10f);
        d.avatarImg = Picture(back.Transform, "Picture", "", Vector2.Zero, new Vector2(140, 140));
        d.rewardText = Label(t, "Amount", "", new Vector2(0, -90), new Vector2(190, 50), TextSize.Heading, Palette.Gold, bold: true);
        if (gift.Kind == "card")
            Label(t, "Kind", "CARDS", new Vector2(0, -128), new Vector2(190, 28), TextSize.Tiny, Palette.TextSecondary, bold: true);
        else
            Label(t, "Kind", "COINS", new Vector2(0, -128), new Vector2(190, 28), TextSize.Tiny, Palette.TextSecondary, bold: true);
        var hint = Box(t, "Next", new Vector2(0, 165), new Vector2(130, 34), Palette.Gold, 8f);
        Label(hint.Transform, "Text", "NEXT", Vector2.Zero, new Vector2(130, 34), TextSize.Small, Palette.TextOnStrip, bold: true);
        d.hint = hint.Object;
        hint.Object.SetActive(false);
        var tick = Box(t, "Claimed", Vector2.Zero, TileSize, Palette.Good.WithAlpha(0.35f), 12f);
        var stamp = Box(tick.Transform, "Stamp", new Vector2(0, 10), new Vector2(170, 56), Palette.Good, 10f);
        Label(stamp.Transform, "Text", "CLAIMED", Vector2.Zero, new Vector2(170, 56), TextSize.Body, Palette.TextOnStrip, bold: true);
        d.tickmark = tick.Object;
        tick.Object.SetActive(false);
        // Left active, unlike the marker and the claimed overlay, so a new tile looks locked. That
        // agrees with the manager's first refresh, when availableReward is still -1 and every tile
        // id is greater.
        var lockBox = Box(t, "Lock", Vector2.Zero, TileSize, Palette.LockShade.WithAlpha(0.6f), 12f);
        Picture(lockBox.Transform, "Padlock", "lock", new Vector2(0, 10), new Vector2(64, 64), Palette.TextSecondary);
        d.xlock = lockBox.Object;
        return d;
    }
}
