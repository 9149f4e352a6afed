using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>Moves the opening's virtual camera through the level's shots, one after another, over the opening's seven seconds.</summary>
public sealed class OpeningShots : Component
{
    /// <summary>Camera positions, one per shot.</summary>
    public Vector3[] from = Array.Empty<Vector3>();
    /// <summary>Points looked at, one per shot.</summary>
    public Vector3[] to = Array.Empty<Vector3>();
    /// <summary>Length of the whole opening in seconds.</summary>
    public float seconds = 7f;

    private float t;

    /// <inheritdoc />
    protected override void OnActivated()
    {
        t = 0;
        Apply();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        t += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        var n = Math.Min(from.Length, to.Length);
        if (n == 0) return;
        var span = seconds / n;
        var i = Math.Min((int)(t / span), n - 1);
        var k = n == 1 ? 0 : MathUtil.Clamp01((t - i * span) / span);
        var j = Math.Min(i + 1, n - 1);
        // glide from each shot toward the next
        var p = Vector3.Lerp(from[i], from[j], k * k * (3 - 2 * k));
        var l = Vector3.Lerp(to[i], to[j], k * k * (3 - 2 * k));
        Transform.Position = p;
        Transform.LookAt(l);
    }
}
