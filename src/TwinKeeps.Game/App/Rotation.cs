using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>Turns its object about the vertical at 100 degrees per second.</summary>
public sealed class Rotate : Component
{
    private Vector3 angle;

    /// <inheritdoc />
    protected override void OnStart() => angle = Transform.EulerAngles;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        angle.Y += Time.DeltaTime * 100f;
        Transform.EulerAngles = angle;
    }
}

/// <summary>Turns its object about its own up axis at a steady rate.</summary>
public sealed class SimpleRotation : Component
{
    /// <summary>Degrees per second (the object turns by minus this).</summary>
    public float speed = 30f;

    /// <inheritdoc />
    protected override void OnFrame() => Transform.Rotate(new Vector3(0, -speed * Time.DeltaTime, 0));
}

/// <summary>Shows a button's statistics box (its child "Stats") while the pointer rests on the button.</summary>
[EveryDrawnFrame]
public sealed class buttonStats : Component
{
    private SceneObject? stats;
    private Button? button;
    private bool wasOver;

    /// <inheritdoc />
    protected override void OnStart()
    {
        stats = Object.FindChild("Stats");
        stats?.SetActive(false);
        button = Object.GetComponent<Button>();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (button is null || stats is null) return;
        var over = button.Hovered;
        if (over && !wasOver) stats.SetActive(true);
        if (!over && wasOver) stats.SetActive(false);
        if (button.Pressed) stats.SetActive(false);
        wasOver = over;
    }
}
