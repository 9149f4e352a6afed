using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>The root of an interface: scales reference pixels to the window and orders drawing.</summary>
public sealed class Canvas : UiElement
{
    /// <summary>The reference resolution the layout is written for.</summary>
    public Vector2 ReferenceSize = new(1920, 1080);
    /// <summary>How much the width (0) or height (1) decides the scale.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>
    /// When set, the scale is the smaller of the width and height ratios, so the whole reference size
    /// always fits the window and everything on the canvas shrinks together on a short or narrow
    /// window (the match setting is then not used).
    /// </summary>
    public bool FitInside;
    /// <summary>Canvases with a higher order draw on top and get the pointer first.</summary>
    public int SortOrder;

    /// <inheritdoc />
    protected internal override void OnActivated()
    {
        base.OnActivated();
        UiSystem.Of(Game).Know(this);
    }

    /// <inheritdoc />
    protected internal override void OnRemoved() => UiSystem.Of(Game).Forget(this);
}
