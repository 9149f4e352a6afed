using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Scenes;

/// <summary>Fades an end-of-battle panel in from the field each time it shows, on real time.</summary>
[EveryDrawnFrame]
public sealed class FadeInOnShow : Component
{
    /// <summary>Seconds the fade takes.</summary>
    public const float Seconds = 0.6f;

    private float t = 1f;

    /// <summary>The opacity reached so far (0 just shown, 1 done).</summary>
    public float Shown => t;

    /// <inheritdoc />
    protected override void OnActivated()
    {
        t = 0f;
        Apply();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (t >= 1f) return;
        t = MathF.Min(1f, t + Time.UnscaledDeltaTime / Seconds);
        Apply();
    }

    private void Apply()
    {
        var g = Object.GetComponent<GroupAlpha>() ?? Object.AddComponent<GroupAlpha>();
        g.Alpha = 1f - (1f - t) * (1f - t);
    }
}

/// <summary>
/// A star of the end menu lands: it grows in from small with a burst of gold sparks flying out from
/// behind it.
/// </summary>
[EveryDrawnFrame]
public sealed class StarLanding : Component
{
    /// <summary>Seconds the landing and its burst take.</summary>
    public const float Seconds = 0.7f;
    /// <summary>Sparks in one burst.</summary>
    public const int Sparks = 14;

    private float t = 1f;

    /// <summary>True while the burst flies.</summary>
    public bool Bursting => t < 1f;

    /// <inheritdoc />
    protected override void OnActivated()
    {
        t = 0f;
        Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (t >= 1f) return;
        t = MathF.Min(1f, t + Time.UnscaledDeltaTime / Seconds);
        // a little overshoot, then at rest
        var k = MathF.Min(1f, t * 2.5f);
        var s = 0.4f + 0.6f * k + 0.25f * MathF.Sin(k * MathF.PI);
        Transform.LocalScale = new Vector3(s, s, 1);
    }

    /// <inheritdoc />
    protected override void OnImmediatePass()
    {
        if (!ImmediateUi.Drawing || t >= 1f || Object.GetComponent<UiElement>() is not { } e) return;
        var r = e.ScreenRect;
        var c = r.Center;
        var reach = r.Width * (0.45f + 0.9f * t);
        var size = MathF.Max(3, r.Width * 0.09f * (1 - t));
        for (var i = 0; i < Sparks; i++)
        {
            var a = i * MathF.Tau / Sparks + 0.3f;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * reach;
            UiDraw.Box(new UiRect(p.X - size / 2, p.Y - size / 2, size, size), i % 2 == 0 ? Palette.Gold : Palette.Text, size / 2, 1 - t);
        }
    }
}

/// <summary>
/// The end menu's short summary of the battle: how long the fight lasted, how many units the player
/// placed, how many were lost and how many enemies were killed.
/// </summary>
[EveryDrawnFrame]
public sealed class BattleSummary : Component
{
    /// <summary>The battle controller.</summary>
    public Manager? manager;
    /// <summary>The line the summary is written on.</summary>
    public Text? line;
    /// <summary>The line shown on a defeat that paid nothing because the battle was given up before it was fought.</summary>
    public Text? noReward;

    /// <summary>The words of <see cref="noReward"/>.</summary>
    public static readonly string NoRewardLine =
        $"No reward: the battle was given up before {Manager.ConsolationSeconds:0} seconds of fighting.";

    /// <summary>Units the player had placed when the fight began.</summary>
    public int Placed { get; private set; }

    /// <summary>Counts the placed units; the start button calls it as the fight begins.</summary>
    public void FightBegins() => Placed = Game.Scene.FindAllWithTag(UnitTemplates.PlayerTag).Count(u => u.ActiveInHierarchy);

    /// <summary>The summary's words for a fight.</summary>
    public static string Compose(float seconds, int placed, int lost, int killed) =>
        "TIME " + Manager.ClockText((int)seconds).Replace(" ", "") + "   PLACED " + placed + "   LOST " + lost + "   KILLED " + killed;

    /// <inheritdoc />
    protected override void OnActivated() => Write();

    /// <inheritdoc />
    protected override void OnFrame() => Write();

    private void Write()
    {
        if (manager is null) return;
        var unpaid = Manager.gameOver && !Manager.victory && !manager.ConsolationEarned;
        if (noReward is not null && noReward.Object.ActiveSelf != unpaid) noReward.Object.SetActive(unpaid);
        if (line is null) return;
        line.Value = Compose(manager.t, Placed, Manager.playersKilled, Manager.enemiesKilled);
    }
}
