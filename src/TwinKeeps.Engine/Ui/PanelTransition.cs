using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// The opening and closing motion of a panel: it grows from 92 % and fades in over 0.15 s, and shrinks
/// and fades out faster when it closes, then hides. Runs on real time, so it works while the game is paused.
/// Use <see cref="Open"/> and <see cref="Close"/> (or the same helpers on <see cref="UiKit"/>).
/// </summary>
[EveryDrawnFrame]
public sealed class PanelTransition : Component
{
    /// <summary>Seconds the opening takes.</summary>
    public const float OpenSeconds = 0.15f;
    /// <summary>Seconds the closing takes.</summary>
    public const float CloseSeconds = 0.1f;
    /// <summary>Scale the panel starts from when it opens.</summary>
    public const float StartScale = 0.92f;

    [NotCopied] private float t = 1f;
    [NotCopied] private bool closing;
    [NotCopied] private Action? whenClosed;

    /// <summary>True while the panel is opening or closing.</summary>
    public bool Moving => t < 1f;

    /// <summary>Shows a panel and plays its opening motion.</summary>
    public static PanelTransition Open(SceneObject panel)
    {
        var pt = Ensure(panel);
        pt.closing = false;
        pt.whenClosed = null;
        pt.t = 0f;
        pt.Apply();
        panel.SetActive(true);
        return pt;
    }

    /// <summary>Plays the closing motion of a panel, then hides it (and calls <paramref name="then"/>).</summary>
    public static void Close(SceneObject panel, Action? then = null)
    {
        if (!panel.ActiveInHierarchy)
        {
            panel.SetActive(false);
            then?.Invoke();
            return;
        }
        var pt = Ensure(panel);
        pt.closing = true;
        pt.whenClosed = then;
        pt.t = 0f;
    }

    private static PanelTransition Ensure(SceneObject panel)
    {
        if (panel.GetComponent<GroupAlpha>() is null) panel.AddComponent<GroupAlpha>();
        return panel.GetComponent<PanelTransition>() ?? panel.AddComponent<PanelTransition>();
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        if (t >= 1f) return;
        t = MathF.Min(1f, t + Time.UnscaledDeltaTime / (closing ? CloseSeconds : OpenSeconds));
        Apply();
        if (t >= 1f && closing)
        {
            closing = false;
            Object.SetActive(false);
            // a closed panel opens again at full size
            SetLook(1f, 1f);
            var then = whenClosed;
            whenClosed = null;
            then?.Invoke();
        }
    }

    private void Apply()
    {
        var e = 1f - (1f - t) * (1f - t); // ease out
        if (closing) SetLook(1f - e, 1f - (1f - StartScale) * e);
        else SetLook(e, StartScale + (1f - StartScale) * e);
    }

    private void SetLook(float alpha, float scale)
    {
        if (Object.GetComponent<GroupAlpha>() is { } g)
        {
            g.Alpha = alpha;
            g.Interactable = !closing;
        }
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
