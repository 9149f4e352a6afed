using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// Stacks the active child elements of its object one after another (top to bottom, or left to right)
/// with spacing and padding, and can grow the object to fit them (scroll lists). Applied by the
/// interface system before each layout pass.
/// </summary>
public sealed class StackLayout : Component
{
    /// <summary>True: left to right; false: top to bottom.</summary>
    public bool Horizontal;
    /// <summary>Gap between children in reference pixels.</summary>
    public float Spacing = 12;
    /// <summary>Space before the first and after the last child.</summary>
    public float Padding = 12;
    /// <summary>Grows the object along the stacking direction to fit its children.</summary>
    public bool FitContent = true;
    /// <summary>Stretches children across the other direction (minus the padding).</summary>
    public bool StretchAcross = true;

    /// <summary>Arranges the children now.</summary>
    public void Arrange()
    {
        if (UiLayout.FirstElement(Object) is not { } self) return;
        var along = Padding;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.Object.ActiveSelf || UiLayout.FirstElement(child.Object) is not { } e) continue;
            var size = e.SizeDelta;
            if (Horizontal)
            {
                e.AnchorMin = new Vector2(0, StretchAcross ? 0 : 0.5f);
                e.AnchorMax = new Vector2(0, StretchAcross ? 1 : 0.5f);
                e.Pivot = new Vector2(0, 0.5f);
                if (StretchAcross) size.Y = -2 * Padding;
                e.SizeDelta = size;
                e.AnchoredPosition = new Vector2(along, 0);
                along += size.X + Spacing;
            }
            else
            {
                e.AnchorMin = new Vector2(StretchAcross ? 0 : 0.5f, 1);
                e.AnchorMax = new Vector2(StretchAcross ? 1 : 0.5f, 1);
                e.Pivot = new Vector2(0.5f, 1);
                if (StretchAcross) size.X = -2 * Padding;
                e.SizeDelta = size;
                e.AnchoredPosition = new Vector2(0, -along);
                along += size.Y + Spacing;
            }
            var comps = child.Object.Components;
            for (var k = 0; k < comps.Count; k++)
                if (comps[k] is UiElement other && other != e) { other.AnchorMin = e.AnchorMin; other.AnchorMax = e.AnchorMax; other.Pivot = e.Pivot; other.SizeDelta = e.SizeDelta; other.AnchoredPosition = e.AnchoredPosition; }
        }
        if (!FitContent) return;
        var total = along - Spacing + Padding;
        if (along <= Padding) total = 2 * Padding;
        // the extent along the stacking direction becomes the total; the stretched axis stays as set
        if (Horizontal)
        {
            self.AnchorMax = new Vector2(self.AnchorMin.X, self.AnchorMax.Y);
            self.SizeDelta = new Vector2(total, self.SizeDelta.Y);
        }
        else
        {
            self.AnchorMin = new Vector2(self.AnchorMin.X, self.AnchorMax.Y);
            self.SizeDelta = new Vector2(self.SizeDelta.X, total);
        }
    }

    /// <summary>Arranges every enabled stack layout in a tree, deepest first so parents see their children's sizes.</summary>
    internal static void ArrangeTree(SceneObject root)
    {
        if (!root.ActiveInHierarchy) return;
        var children = root.Transform.Children;
        for (var i = 0; i < children.Count; i++) ArrangeTree(children[i].Object);
        if (root.GetComponent<StackLayout>() is { Enabled: true } s) s.Arrange();
    }
}
