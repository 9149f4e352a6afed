using System.Globalization;

namespace TwinKeeps.Game.Progression;

/// <summary>How the collection screens print stats and how full their stat bars are.</summary>
public static class StatFormat
{
    /// <summary>Full-scale value of the damage bar.</summary>
    public const float DamageScale = 110f;
    /// <summary>Full-scale value of the health bar.</summary>
    public const float HealthScale = 2000f;
    /// <summary>Full-scale value of the range bar.</summary>
    public const float RangeScale = 30f;
    /// <summary>Full-scale value of the speed bar.</summary>
    public const float SpeedScale = 3f;

    /// <summary>A stat as text: whole numbers bare, others with at most two decimals.</summary>
    public static string Num(float v) => MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Fill of a stat bar: value over full scale, at most 1.</summary>
    public static float Fill(float value, float scale) => Math.Clamp(value / scale, 0f, 1f);
}
