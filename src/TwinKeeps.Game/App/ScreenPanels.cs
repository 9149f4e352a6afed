using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>
/// The panels a menu screen shows, as the layout places them: every group that hangs directly on a
/// canvas and is visible, with the rectangle that holds it and everything shown in it (what a scroll
/// view holds counts only as far as the view shows it). Full-screen layers (backdrops, loading
/// overlays, the holders of dialogs) are left out: they are meant to cover the screen.
/// </summary>
public static class ScreenPanels
{
    /// <summary>One panel: its object's name and its rectangle on screen.</summary>
    public readonly record struct Panel(string Name, UiRect Rect);

    /// <summary>The visible panels of every canvas of the scene.</summary>
    public static List<Panel> Of(GameInstance game)
    {
        var screen = game.Input.ScreenSize;
        var panels = new List<Panel>();
        foreach (var obj in game.Scene.Objects)
        {
            if (obj.Transform.Parent is not null || !obj.ActiveInHierarchy || obj.GetComponent<Canvas>() is not { } canvas) continue;
            foreach (var child in canvas.Transform.Children)
            {
                if (!child.Object.ActiveInHierarchy || child.Object.GetComponent<UiElement>() is not { } e) continue;
                var own = UiLayout.ScreenRectOf(e);
                if (own.Width >= screen.X - 1 && own.Height >= screen.Y - 1) continue; // a full-screen layer
                var rect = Extent(child);
                if (rect.Width > 0 && rect.Height > 0) panels.Add(new Panel(child.Object.Name, rect));
            }
        }
        return panels;
    }

    /// <summary>
    /// The windows of the dialogs on show: what a visible full-screen layer (a dialog's dimmed holder)
    /// holds that is not itself full-screen, one level down, so a window inside a holder inside another
    /// holder is found too.
    /// </summary>
    public static List<Panel> Dialogs(GameInstance game)
    {
        var screen = game.Input.ScreenSize;
        var found = new List<Panel>();
        void Visit(Transform layer)
        {
            foreach (var child in layer.Children)
            {
                if (!child.Object.ActiveInHierarchy || child.Object.GetComponent<UiElement>() is not { } e) continue;
                var own = UiLayout.ScreenRectOf(e);
                if (own.Width >= screen.X - 1 && own.Height >= screen.Y - 1) Visit(child);
                else if (layer.Object.GetComponent<Canvas>() is null)
                {
                    var rect = Extent(child);
                    if (rect.Width > 0 && rect.Height > 0) found.Add(new Panel(layer.Object.Name + "/" + child.Object.Name, rect));
                }
            }
        }
        foreach (var obj in game.Scene.Objects)
            if (obj.Transform.Parent is null && obj.ActiveInHierarchy && obj.GetComponent<Canvas>() is not null) Visit(obj.Transform);
        return found;
    }

    /// <summary>Pairs of panels that overlap (by more than a pixel) and panels not wholly inside the window.</summary>
    public static (List<(Panel a, Panel b)> overlaps, List<Panel> cut) Problems(GameInstance game)
    {
        var screen = game.Input.ScreenSize;
        var panels = Of(game);
        var overlaps = new List<(Panel, Panel)>();
        for (var i = 0; i < panels.Count; i++)
            for (var j = i + 1; j < panels.Count; j++)
            {
                var o = panels[i].Rect.Intersect(panels[j].Rect);
                if (o.Width > 1 && o.Height > 1) overlaps.Add((panels[i], panels[j]));
            }
        // dialog windows are meant to cover the panels, but they too must stay whole on screen
        var cut = panels.Concat(Dialogs(game)).Where(p => p.Rect.Left < -1 || p.Rect.Top < -1 || p.Rect.Right > screen.X + 1 || p.Rect.Bottom > screen.Y + 1).ToList();
        return (overlaps, cut);
    }

    // the union of an object's rectangle and those of its visible descendants
    private static UiRect Extent(Transform t)
    {
        var rect = UiRect.Empty;
        if (t.Object.GetComponent<UiElement>() is { } e) rect = Union(rect, UiLayout.ScreenRectOf(e));
        if (t.Object.GetComponent<ScrollView>() is not null) return rect; // its content shows only inside it
        foreach (var c in t.Children)
            if (c.Object.ActiveInHierarchy) rect = Union(rect, Extent(c));
        return rect;
    }

    private static UiRect Union(UiRect a, UiRect b)
    {
        if (b.Width <= 0 || b.Height <= 0) return a;
        if (a.Width <= 0 || a.Height <= 0) return b;
        var l = MathF.Min(a.Left, b.Left);
        var t = MathF.Min(a.Top, b.Top);
        return new UiRect(l, t, MathF.Max(a.Right, b.Right) - l, MathF.Max(a.Bottom, b.Bottom) - t);
    }
}
