using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// Lays the shown tiles under its element out in rows of a number of columns, so tiles hidden from
/// a collection leave no gaps, and sizes the element to fit them (the content of a scrolling grid).
/// </summary>
[EveryDrawnFrame]
public sealed class TileGridLayout : Component
{
    /// <summary>Tiles per row.</summary>
    public int Columns = 5;
    /// <summary>Size of one tile.</summary>
    public Vector2 Cell = new(200, 290);
    /// <summary>Space between tiles.</summary>
    public Vector2 Spacing = new(12, 14);
    /// <summary>Least height of the element (the viewport's).</summary>
    public float MinHeight;

    /// <inheritdoc />
    protected override void OnLateFrame() => Arrange();

    /// <summary>Places the shown tiles now.</summary>
    public void Arrange()
    {
        var self = Object.GetComponent<UiElement>();
        if (self is null) return;
        var n = 0;
        foreach (var child in Transform.Children)
        {
            if (!child.Object.ActiveSelf || child.Object.GetComponent<UiElement>() is not { } e) continue;
            var col = n % Columns;
            var row = n / Columns;
            var x = (col - (Columns - 1) / 2f) * (Cell.X + Spacing.X);
            var y = -(Spacing.Y + Cell.Y / 2f + row * (Cell.Y + Spacing.Y));
            e.At(UiPlace.At(UiAnchor.TopCenter, x, y, Cell.X, Cell.Y) with { Pivot = new Vector2(0.5f, 0.5f) });
            n++;
        }
        var rows = (n + Columns - 1) / Columns;
        var height = Math.Max(MinHeight, rows * (Cell.Y + Spacing.Y) + Spacing.Y);
        self.SizeDelta = new Vector2(self.SizeDelta.X, height);
    }
}
