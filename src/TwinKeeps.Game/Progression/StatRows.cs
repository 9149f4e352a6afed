/*
 * Builds one line of a stat panel and hands its changeable parts back as a record, so the caller
 * fills them in later. The label, icon and bar colour come from a fixed table indexed by kind,
 * while value, gain and both fills start empty. A caller that splits the record into variables
 * depends on its order: value, gain, bar, next bar.
 */
using System.Numerics;
using TwinKeeps.Engine;
using static TwinKeeps.Game.Progression.PanelWidgets;

namespace TwinKeeps.Game.Progression;

/// <summary>One stat row of the detail panels: icon, label, value, optional next-level gain, and its bar.</summary>
internal sealed record StatRow(Text Value, Text? Gain, Image Bar, Image? NextBar)
{
    /// <summary>The four rows in order damage, health, range, speed.</summary>
    public static readonly (string label, string icon, Color color)[] Kinds =
    [
        ("DAMAGE", "sword", Palette.Enemy),
        ("HEALTH", "heart", Palette.Good),
        ("RANGE", "bow", Palette.Warning),
        ("SPEED", "boot", Palette.PlayerLight),
    ];

    /// <summary>Builds a row of the given kind (0..3) centred at <paramref name="pos"/>, <paramref name="width"/> wide.</summary>
    public static StatRow Build(Transform parent, int kind, Vector2 pos, float width, bool withGain)
    {
        // A kind outside 0 to 3 throws here, before any object is created.
        var (label, icon, color) = Kinds[kind];
        var row = Group(parent, label + " row", pos, new Vector2(width, 70));
        var left = -width / 2f;
        Picture(row.Transform, "Icon", icon, new Vector2(left + 18, 14), new Vector2(34, 34), color);
        Label(row.Transform, "Label", label, new Vector2(left + 130, 14), new Vector2(160, 34), TextSize.Small, Palette.TextSecondary, TextAlign.MiddleLeft, bold: true);
        // With a gain, the value moves left to make room: at width 560 it ends at x = 170, where
        // the 110 wide gain begins.
        var value = Label(row.Transform, "Value", "", new Vector2(width / 2f - (withGain ? 190 : 80), 14), new Vector2(160, 40), TextSize.Body, align: TextAlign.MiddleRight, bold: true);
        Text? gain = withGain
            ? Label(row.Transform, "Gain", "", new Vector2(width / 2f - 55, 14), new Vector2(110, 40), TextSize.Body, Palette.Good, TextAlign.MiddleRight, bold: true)
            : null;
        var track = Box(row.Transform, "Bar", new Vector2(0, -22), new Vector2(width, 18), Palette.Track, 9f);
        Image? next = null;
        if (withGain)
        {
            // Built before the current bar, which then covers it, so only the part gained shows.
            // Its fill is the whole next-level value, not the difference.
            next = Stretch(Box(track.Transform, "Next", Vector2.Zero, Vector2.Zero, Palette.Good.WithAlpha(0.55f), 9f));
            next.Fill = FillMethod.Horizontal;
            next.FillAmount = 0f;
        }
        var bar = Stretch(Box(track.Transform, "Fill", Vector2.Zero, Vector2.Zero, color, 9f));
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        return new StatRow(value, gain, bar, next);
    }
}
