using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using static TwinKeeps.Game.Progression.PanelWidgets;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// The "CARD UPGRADED!" message: the upgraded card's picture and name, its level before and after,
/// and each stat as it was and as it is now. Build it with <see cref="Build"/>; the upgrade screen
/// fills it with <see cref="Show"/>.
/// </summary>
public sealed class UpgradedMessage : Component
{
    /// <summary>The title on the message's strip.</summary>
    public const string Title = "CARD UPGRADED!";

    /// <summary>Picture of the upgraded card.</summary>
    public Image? AvatarImg;
    /// <summary>Name of the upgraded card.</summary>
    public Text? CardNameText;
    /// <summary>"LEVEL 2  >  3".</summary>
    public Text? LevelText;
    /// <summary>Each stat's value before the upgrade, in the order damage, health, range, speed.</summary>
    public Text[] Before = Array.Empty<Text>();
    /// <summary>Each stat's value after the upgrade, same order.</summary>
    public Text[] After = Array.Empty<Text>();

    /// <summary>A card's four stats at a level, in the order the message lists them.</summary>
    public static float[] StatsAt(Stats s, int level)
    {
        var v = s.AtLevel(level);
        return [v.Damage, v.Health, v.Range, v.Speed];
    }

    /// <summary>Fills the message for a card just raised from <paramref name="fromLevel"/> to the next level, then shows it.</summary>
    public void Show(Stats card, int fromLevel)
    {
        if (AvatarImg is not null) AvatarImg.Picture = card.avatar;
        if (CardNameText is not null) CardNameText.Value = card.Name;
        if (LevelText is not null) LevelText.Value = "LEVEL " + fromLevel + "  >  " + (fromLevel + 1);
        var before = StatsAt(card, fromLevel);
        var after = StatsAt(card, fromLevel + 1);
        for (var k = 0; k < Math.Min(Before.Length, before.Length); k++) Before[k].Value = StatFormat.Num(before[k]);
        for (var k = 0; k < Math.Min(After.Length, after.Length); k++) After[k].Value = StatFormat.Num(after[k]);
        Object.SetActive(true);
    }

    /// <summary>Builds the message (hidden) over a dimmed backdrop that takes every click until OK, Enter or Escape closes it.</summary>
    public static UpgradedMessage Build(Transform parent)
    {
        var dim = UiKit.Backdrop(Ui(parent), "Card upgraded", 0.45f);
        var m = dim.Object.AddComponent<UpgradedMessage>();
        var size = new Vector2(720, 620);
        var win = Panel(dim.Transform, "Message", Vector2.Zero, size);
        win.Color = ModalPanels.Solid;
        var strip = Box(win.Transform, "Strip", new Vector2(0, size.Y / 2 - 40), new Vector2(size.X - 4, 76), Palette.Good, 11f);
        Label(strip.Transform, "Text", Title, Vector2.Zero, new Vector2(size.X - 20, 70), TextSize.Heading, Palette.TextOnStrip, bold: true);

        var frame = Box(win.Transform, "Portrait frame", new Vector2(-220, 136), new Vector2(160, 160), Palette.PortraitBack, 12f);
        m.AvatarImg = Picture(frame.Transform, "Avatar", "", Vector2.Zero, new Vector2(150, 150));
        m.CardNameText = Label(win.Transform, "Name", "", new Vector2(90, 166), new Vector2(420, 56), TextSize.Heading, align: TextAlign.MiddleLeft, bold: true);
        m.LevelText = Label(win.Transform, "Level", "", new Vector2(90, 112), new Vector2(420, 44), TextSize.Body, Palette.Good, TextAlign.MiddleLeft, bold: true);

        var before = new Text[StatRow.Kinds.Length];
        var after = new Text[StatRow.Kinds.Length];
        for (var k = 0; k < StatRow.Kinds.Length; k++)
        {
            var (label, icon, color) = StatRow.Kinds[k];
            var y = 14 - k * 58;
            var row = Group(win.Transform, label + " row", new Vector2(0, y), new Vector2(600, 52));
            Picture(row.Transform, "Icon", icon, new Vector2(-280, 0), new Vector2(34, 34), color);
            Label(row.Transform, "Label", label, new Vector2(-160, 0), new Vector2(180, 40), TextSize.Small, Palette.TextSecondary, TextAlign.MiddleLeft, bold: true);
            before[k] = Label(row.Transform, "Before", "", new Vector2(60, 0), new Vector2(140, 44), TextSize.Body, Palette.TextSecondary, TextAlign.MiddleRight);
            Label(row.Transform, "Arrow", ">", new Vector2(160, 0), new Vector2(40, 44), TextSize.Body, Palette.TextSecondary);
            after[k] = Label(row.Transform, "After", "", new Vector2(240, 0), new Vector2(120, 44), TextSize.Body, Palette.Good, TextAlign.MiddleRight, bold: true);
            before[k].Tabular = true;
            after[k].Tabular = true;
        }
        m.Before = before;
        m.After = after;

        var ok = Button(win.Transform, "Ok button", "OK", new Vector2(0, -size.Y / 2 + 60), new Vector2(240, 64), () => { BGM.Click(); dim.Object.SetActive(false); }, primary: true);
        Dialog.On(dim.Object, ok, ok);
        dim.Object.SetActive(false);
        return m;
    }
}
