namespace TwinKeeps.Engine;

/// <summary>A scrolling viewport over a content element (a child), with an optional scroll bar.</summary>
public class ScrollView : UiElement
{
    /// <summary>The scrolled content.</summary>
    public UiElement? Content;
    /// <summary>Scrolls sideways.</summary>
    public bool Horizontal;
    /// <summary>Scrolls up and down.</summary>
    public bool Vertical = true;
    /// <summary>Shows a scroll bar.</summary>
    public bool ShowScrollBar = true;
    /// <summary>Scroll position 0..1 (0 = start: left or top).</summary>
    public float NormalizedPosition;
    /// <summary>Reference pixels scrolled by one notch of the wheel.</summary>
    public float WheelStep = 80;
    /// <summary>True while the pointer drags the content or the bar (set by the interface system).</summary>
    [NotCopied] public bool Dragging;

    /// <inheritdoc />
    protected internal override void Paint(in UiPaint paint)
    {
        // the bar goes over the content, so it is drawn once the content is
        if (ShowScrollBar) paint.Renderer.DrawAfterContent(this, paint);
    }
}
