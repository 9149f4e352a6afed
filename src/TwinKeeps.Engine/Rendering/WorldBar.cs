using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// A bar hanging in the world over a thing (a hurt unit's health). The scene renderer draws it in its
/// batch with the models, always facing the camera and never smaller on screen than
/// <see cref="SceneBatcher.WorldBarMinPixels"/>: a dark edge, the track and the fill in
/// <see cref="Fill"/> with a light top edge. It shows while its object is active and the bar is neither
/// full nor empty, so a hurt unit needs nothing but <see cref="Show"/> each frame.
/// </summary>
public sealed class WorldBar : Component, IDrawn
{
    int IDrawn.DrawSlot { get; set; } = -1;

    /// <inheritdoc />
    protected internal override void OnActivated() => DrawRegistry.Of(Game).Bars.Add(this);

    /// <inheritdoc />
    protected internal override void OnDeactivated() => DrawRegistry.Of(Game).Bars.Remove(this);

    /// <summary>The value of a full bar.</summary>
    public float Max = 1f;
    /// <summary>The value now (drawn clamped to 0..<see cref="Max"/>).</summary>
    public float Value = 1f;
    /// <summary>Colour of the filled part.</summary>
    public Color Fill = Color.White;
    /// <summary>Width and height in world units (at least the renderer's smallest readable size on screen).</summary>
    public Vector2 Size = new(1.2f, 0.16f);
    /// <summary>The object shown with the bar (a unit's bar holder); the bar's own object when unset.</summary>
    public SceneObject? Holder;

    /// <summary>How full the bar is, 0..1.</summary>
    public float Fraction => Max > 0 ? MathUtil.Clamp01(Value / Max) : 0f;

    /// <summary>True when the renderer draws it (its object active): neither full nor empty.</summary>
    public bool PartFull => Max > 0 && Value < Max - 1e-4f * Max && Value > 0;

    /// <summary>Makes the bar full of <paramref name="max"/>.</summary>
    public void Reset(float max)
    {
        Max = max;
        Value = max;
    }

    /// <summary>Sets the value and shows the bar (activates <see cref="Holder"/>, or the bar's object).</summary>
    public void Show(float value)
    {
        Value = value;
        var shown = Holder ?? Object;
        if (!shown.ActiveSelf) shown.SetActive(true);
    }
}
