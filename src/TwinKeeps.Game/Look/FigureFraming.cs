using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game;

/// <summary>
/// Keeps the camera on its object framed on whichever of <see cref="Figures"/> is shown: the whole
/// figure, by the bounds of its model and scale, fits the free part of the screen (<see cref="Area"/>),
/// seen from the same slight height whatever its size, so a dragon is as whole as a militia.
/// </summary>
[EveryDrawnFrame]
public sealed class FigureFraming : Component
{
    /// <summary>The figures, one shown at a time.</summary>
    public SceneObject[] Figures = [];

    /// <summary>The free part of the screen the figure goes in: left, top, width, height as fractions of the screen.</summary>
    public Vector4 Area = new(0.3f, 0.1f, 0.44f, 0.58f);

    /// <summary>The direction the camera looks from, toward the figure (slightly from above).</summary>
    public Vector3 From = Vector3.Normalize(new Vector3(0, 0.23f, -1f));

    /// <summary>Seconds to settle on a new figure (0: at once).</summary>
    public float Settle = 0.25f;

    private SceneObject? framed;

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        var shown = Array.Find(Figures, f => f.ActiveSelf);
        var camera = Object.GetComponent<Camera>();
        if (shown?.GetComponent<ModelRenderer>() is not { } model || camera is null) return;
        var screen = Game.Input.ScreenSize;
        var aspect = screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;
        var (eye, target) = Framing(ModelRegistry.BoundsOf(model.Model), model.Scale * shown.Transform.LossyScale.Y, shown.Transform.Position,
            camera.FieldOfView, aspect, Area, From);
        var t = Transform;
        var jump = framed != shown || Settle <= 0f;
        framed = shown;
        var k = jump ? 1f : MathUtil.Clamp01(Game.Time.UnscaledDeltaTime / Settle);
        t.Position = Vector3.Lerp(t.Position, eye, k);
        t.LookAt(t.Position + Vector3.Normalize(target - eye));
    }

    /// <summary>
    /// Where a camera stands and what it looks at to show a model's bounds whole inside a part of
    /// the screen: the turning figure's height and its widest reach fit the area.
    /// </summary>
    public static (Vector3 eye, Vector3 target) Framing(ModelBounds bounds, float scale, Vector3 at, float fieldOfView,
        float aspect, Vector4 area, Vector3 from)
    {
        var min = bounds.Min * scale;
        var max = bounds.Max * scale;
        var height = max.Y - min.Y;
        // a turning figure sweeps a circle: its reach is the farthest corner from the upright axis
        var reach = MathF.Max(new Vector2(MathF.Max(-min.X, max.X), MathF.Max(-min.Z, max.Z)).Length(), 0.1f);
        var tan = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        // half the view's height at the figure's distance, so that both the height and the reach fit
        // a tenth to spare: seen from above, the near side of the figure reaches lower on screen
        var half = MathF.Max(height / (2f * area.W), reach / (area.Z * aspect)) / 0.9f;
        var distance = half / tan + reach;
        var centre = at + new Vector3(0, (min.Y + max.Y) * 0.5f, 0);
        // aim off the figure so it lands in the area's middle rather than the screen's
        var areaX = area.X + area.Z * 0.5f - 0.5f;
        var areaY = 0.5f - (area.Y + area.W * 0.5f);
        var look = -Vector3.Normalize(from);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, look));
        var up = Vector3.Cross(look, right);
        var seen = distance * tan;
        var target = centre - right * (areaX * 2f * seen * aspect) - up * (areaY * 2f * seen);
        return (target + Vector3.Normalize(from) * distance, target);
    }
}
