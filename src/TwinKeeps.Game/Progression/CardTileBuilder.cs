using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using static TwinKeeps.Game.Progression.PanelWidgets;

namespace TwinKeeps.Game.Progression;

/// <summary>Builds card tiles: portrait on top, level badge, name, price with a coin, copies bar, lock overlay.</summary>
public static class CardTileBuilder
{
    /// <summary>Size of a tile in reference pixels.</summary>
    public static readonly Vector2 Size = new(200, 290);

    /// <summary>Outline colour of a tile.</summary>
    public static readonly Color Cyan = new(0, 1, 1, 1);

    /// <summary>Outline colour of the selected tile.</summary>
    public static readonly Color Selected = new(1, 0.9215686f, 0.01568628f, 1);

    /// <summary>
    /// Builds one tile showing card <paramref name="cardId"/> (its stats copied from the catalogue) with
    /// a button that calls <paramref name="onClick"/>.
    /// </summary>
    public static Card Build(Transform parent, string name, Vector2 pos, int cardId, Action? onClick = null,
        bool isDeckCard = false, bool withPrice = true)
    {
        var game = parent.Object.Game;
        using (game.HoldActivation())
        {
            var bg = Box(parent, name, pos, Size, Palette.PanelHeader, 12f);
            bg.RaycastTarget = true;
            var o = bg.Object;
            var btn = o.AddComponent<Button>();
            btn.AnchoredPosition = pos;
            btn.SizeDelta = Size;
            btn.Normal = bg.Color;
            btn.TargetImage = bg;
            if (onClick is not null) btn.OnClick.Add(onClick);
            var outline = o.AddComponent<Outline>();
            outline.Color = Cyan;
            outline.Offset = new Vector2(3, 3);

            var stats = o.AddComponent<Stats>();
            stats.isPlayer = true;
            if (CardCatalogue.StatsOf(cardId) is { } source) stats.copyStats(source);
            else stats.id = cardId;

            var card = o.AddComponent<Card>();
            card.isDeckCard = isDeckCard;
            var back = Box(o.Transform, "Portrait back", new Vector2(0, 52), new Vector2(184, 170), Palette.PortraitBack, 10f);
            card.AvatarImg = Picture(back.Transform, "Avatar", "", Vector2.Zero, new Vector2(176, 162));
            var badge = Box(o.Transform, "Level badge", new Vector2(-46, 122), new Vector2(100, 30), Palette.Player, 8f);
            card.levelText = Label(badge.Transform, "Level", "", Vector2.Zero, new Vector2(100, 30), TextSize.Tiny, bold: true);
            card.cardNameText = Label(o.Transform, "Name", "", new Vector2(0, -52), new Vector2(190, 34), TextSize.Small, bold: true);
            if (withPrice)
            {
                Picture(o.Transform, "Coin", "coin", new Vector2(-14, -84), new Vector2(26, 26));
                card.priceText = Label(o.Transform, "Price", "", new Vector2(36, -84), new Vector2(60, 30), TextSize.Small, Palette.Gold, TextAlign.MiddleLeft);
            }
            card.FillBar = Bar(o.Transform, "Copies bar", new Vector2(0, -118), new Vector2(176, 22), Palette.Player);
            card.RemainingCardsText = Label(o.Transform, "Copies", "", new Vector2(0, -118), new Vector2(176, 22), TextSize.Tiny, bold: true);
            var hint = Box(o.Transform, "Upgrade hint", new Vector2(72, 122), new Vector2(44, 30), Palette.Good, 8f);
            Label(hint.Transform, "Text", "UP", Vector2.Zero, new Vector2(44, 30), TextSize.Tiny, Palette.TextOnStrip, bold: true);
            card.Hint = hint.Object;
            hint.Object.SetActive(false);
            // the lock darkens the portrait and the badge only: a locked card's name, price and copies stay readable
            var lockBox = Box(o.Transform, "Lock", new Vector2(0, 56), new Vector2(Size.X, 178), Palette.LockShade, 12f);
            Picture(lockBox.Transform, "Padlock", "lock", new Vector2(0, 18), new Vector2(72, 72), Palette.TextSecondary);
            Label(lockBox.Transform, "Text", "LOCKED", new Vector2(0, -50), new Vector2(180, 34), TextSize.Small, Palette.Text, bold: true);
            card.xLock = lockBox.Object;
            lockBox.Object.SetActive(false);
            return card;
        }
    }

    /// <summary>Sets a tile's outline colour.</summary>
    public static void SetOutline(Card tile, Color color)
    {
        if (tile.Object.GetComponent<Outline>() is { } o) o.Color = color;
    }
}
