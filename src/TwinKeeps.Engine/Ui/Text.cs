namespace TwinKeeps.Engine;

/// <summary>A text label.</summary>
public class Text : UiElement
{
    /// <summary>The text shown.</summary>
    public string Value = "";
    /// <summary>Font size in reference pixels.</summary>
    public float FontSize = 28;
    /// <summary>Text colour.</summary>
    public Color Color = Color.Hex("#F2F4F7");
    /// <summary>Alignment in the rectangle.</summary>
    public TextAlign Align = TextAlign.MiddleCenter;
    /// <summary>Wraps at the rectangle's width.</summary>
    public bool Wrap = true;
    /// <summary>Bold look (drawn with a slight offset).</summary>
    public bool Bold;
    /// <summary>Digits take equal widths, so numbers that count up do not jitter.</summary>
    public bool Tabular;
    /// <summary>Shrinks the font (down to half) until the text fits the rectangle.</summary>
    public bool ShrinkToFit;

    /// <summary>Creates a text element with no raycast target.</summary>
    public Text() => RaycastTarget = false;

    /// <inheritdoc />
    protected internal override void Paint(in UiPaint paint)
    {
        var a = paint.Disabled ? paint.Alpha * 0.5f : paint.Alpha;
        var outline = Object.GetComponent<Outline>() is { Enabled: true } o && UiLayout.FirstElement(Object) == this ? o : null;
        UiDraw.Text(Value, paint.Rect, FontSize * paint.Scale, Color, Align, Wrap, a, Bold, Tabular, ShrinkToFit,
            outline?.Color, outline is null ? 0 : MathF.Max(1, outline.Offset.X * paint.Scale));
    }
}
