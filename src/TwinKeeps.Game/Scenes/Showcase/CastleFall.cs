using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>A castle that stands, shakes and sinks in smoke, leaving its ruin, over and over (showcase).</summary>
public sealed class CastleFall : Component
{
    /// <summary>The ruin shown once the castle is down.</summary>
    public ModelRenderer? Ruin;
    /// <summary>Smoke while it falls.</summary>
    public ParticleEffect? Smoke;
    /// <summary>The blast as it starts to fall.</summary>
    public ParticleEffect? Blast;
    /// <summary>Dust at its foot.</summary>
    public ParticleEffect? Dust;
    /// <summary>Seconds standing, sinking and lying in ruin.</summary>
    public float Stand = 0.8f, Sink = 2.4f, Lie = 2.2f;
    private float t;
    private bool sinking;

    /// <inheritdoc />
    protected override void OnStart()
    {
        Smoke?.Stop();
        Dust?.Stop();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        t += Time.DeltaTime;
        var cycle = Stand + Sink + Lie;
        if (t >= cycle) t -= cycle;
        var model = Object.GetComponent<ModelRenderer>()!;
        var basePos = new Vector3(Transform.Position.X, 0, Transform.Position.Z);
        if (t < Stand)
        {
            model.Visible = true;
            if (Ruin is not null) Ruin.Visible = false;
            Transform.Position = basePos;
            sinking = false;
        }
        else if (t < Stand + Sink)
        {
            if (!sinking)
            {
                sinking = true;
                Blast?.Play();
                Smoke?.Play();
                Dust?.Play();
            }
            var k = (t - Stand) / Sink;
            var shake = MathF.Sin(t * 47f) * 0.12f * (1 - k);
            Transform.Position = basePos + new Vector3(shake, -k * k * 9.5f, 0);
            if (Ruin is not null) Ruin.Visible = k > 0.55f;
        }
        else
        {
            model.Visible = false;
            if (Ruin is not null) Ruin.Visible = true;
            if (sinking)
            {
                sinking = false;
                Smoke?.Stop();
                Dust?.Stop();
            }
        }
    }
}
