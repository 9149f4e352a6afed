using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>
/// The main menu's button column: wide buttons take a whole row, the others fill rows two at a time,
/// top to bottom. A new button is one more call; the column has room for a few more rows.
/// </summary>
public sealed class MenuButtons
{
    /// <summary>Height of a half-width button.</summary>
    public const float RowHeight = 66;
    /// <summary>Space between buttons.</summary>
    public const float Gap = 12;

    private readonly UiElement column;
    private float y;
    private bool halfRowOpen;

    /// <summary>Starts a column at the top of a group.</summary>
    public MenuButtons(UiElement column) => this.column = column;

    /// <summary>The group the buttons are in.</summary>
    public UiElement Column => column;

    /// <summary>How far down the column the buttons reach (reference pixels from its top).</summary>
    public float Height => halfRowOpen ? -y + RowHeight : -y - Gap;

    /// <summary>A button across the whole column.</summary>
    public Button Wide(string name, string? icon, ButtonStyle style, Action click, float height = RowHeight, float fontSize = TextSize.Body)
    {
        CloseRow();
        var b = UiKit.Button(column, name, name, style, UiPlace.At(UiAnchor.StretchTop, 0, y, 0, height), icon, fontSize);
        b.OnClick.Add(click);
        y -= height + Gap;
        return b;
    }

    /// <summary>A half-width button: the left of a new row or the right of the open one.</summary>
    public Button Add(string name, string? icon, Action click, ButtonStyle style = ButtonStyle.Secondary)
    {
        var width = (column.SizeDelta.X - Gap) / 2;
        var place = halfRowOpen
            ? UiPlace.At(UiAnchor.TopRight, 0, y, width, RowHeight)
            : UiPlace.At(UiAnchor.TopLeft, 0, y, width, RowHeight);
        var b = UiKit.Button(column, name, name, style, place, icon);
        b.OnClick.Add(click);
        if (halfRowOpen) y -= RowHeight + Gap;
        halfRowOpen = !halfRowOpen;
        return b;
    }

    private void CloseRow()
    {
        if (!halfRowOpen) return;
        halfRowOpen = false;
        y -= RowHeight + Gap;
    }
}
