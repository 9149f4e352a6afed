namespace TwinKeeps.Engine;

/// <summary>An image: a picture (an icon of the kit, a texture id) or a plain rounded panel, tinted.</summary>
public class Image : UiElement
{
    /// <summary>Picture id ("" draws a plain panel in <see cref="Color"/>).</summary>
    public string Picture = "";
    /// <summary>Tint.</summary>
    public Color Color = Color.White;
    /// <summary>How the image fills.</summary>
    public FillMethod Fill = FillMethod.None;
    /// <summary>Fill amount from 0 to 1 (bars).</summary>
    public float FillAmount = 1f;
    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius;
    /// <summary>Keeps the picture's aspect inside the rectangle.</summary>
    public bool PreserveAspect = true;
    /// <summary>Border colour of a plain panel (drawn when <see cref="BorderWidth"/> is above 0).</summary>
    public Color BorderColor = UiTheme.Current.PanelBorder;
    /// <summary>Border thickness in reference pixels (0: none).</summary>
    public float BorderWidth;
    /// <summary>Second colour of a plain panel: the panel shades from <see cref="Color"/> at the top to this at the bottom.</summary>
    public Color? GradientBottom;
    /// <summary>Draws the 1 px light top edge of a bar fill.</summary>
    public bool TopHighlight;

    /// <inheritdoc />
    protected internal override void Paint(in UiPaint paint)
    {
        var img = this;
        var (rect, alpha, scale) = (paint.Rect, paint.Alpha, paint.Scale);
        var c = Color;
        var btn = paint.Button;
        if (btn is not null && (btn.TargetImage == this || (btn.TargetImage is null && btn.Object == Object)))
            c = UiRenderer.StateColor(c, btn.Hovered, btn.Pressed, paint.Disabled);
        else if (paint.Disabled) c = UiRenderer.Greyed(c);
        var radius = img.CornerRadius * scale;
        var amount = MathUtil.Clamp01(img.FillAmount);
        if (img.Picture.Length == 0)
        {
            var r = rect;
            switch (img.Fill)
            {
                case FillMethod.Horizontal: r = new UiRect(rect.X, rect.Y, rect.Width * amount, rect.Height); break;
                case FillMethod.Vertical: r = new UiRect(rect.X, rect.Bottom - rect.Height * amount, rect.Width, rect.Height * amount); break;
                case FillMethod.Radial:
                    UiDraw.Pie(rect, c, amount, alpha);
                    return;
            }
            if (img.Fill != FillMethod.None && amount <= 0) return;
            var rr = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
            if (img.GradientBottom is { } bottom) UiDraw.GradientBox(r, c, bottom, rr, alpha);
            else UiDraw.Box(r, c, rr, alpha);
            if (img.TopHighlight) UiDraw.TopEdge(r, c, rr, alpha);
            if (img.BorderWidth > 0) UiDraw.Border(r, img.BorderColor, MathF.Max(1, img.BorderWidth * scale), radius, alpha);
            return;
        }
        if (img.Fill is FillMethod.Horizontal or FillMethod.Vertical && amount < 1)
        {
            var part = img.Fill == FillMethod.Horizontal
                ? new UiRect(rect.X, rect.Y, rect.Width * amount, rect.Height)
                : new UiRect(rect.X, rect.Bottom - rect.Height * amount, rect.Width, rect.Height * amount);
            var saved = paint.Renderer.CurrentClip;
            paint.Renderer.SetClip(saved.Intersect(part));
            UiDraw.Picture(Game, img.Picture, rect, c, img.PreserveAspect, alpha);
            paint.Renderer.SetClip(saved);
            return;
        }
        UiDraw.Picture(Game, img.Picture, rect, c, img.PreserveAspect, alpha);
        if (img.Fill == FillMethod.Radial && amount < 1)
            UiDraw.Pie(rect, Color.Black.WithAlpha(0.55f), 1 - amount, alpha); // a cooldown shade over what is not yet filled
        if (img.BorderWidth > 0) UiDraw.Border(rect, img.BorderColor, MathF.Max(1, img.BorderWidth * scale), radius, alpha);
    }
}
