namespace TwinKeeps.Game.App;

/// <summary>The one way the game writes a span of time: hours, minutes and seconds, as in "3h 05m 09s".</summary>
public static class TimeText
{
    /// <summary>Whole seconds as "Hh MMm SSs"; negative spans show as zero.</summary>
    public static string Of(long seconds)
    {
        if (seconds < 0) seconds = 0;
        return (seconds / 3600) + "h " + (seconds % 3600 / 60).ToString("00") + "m " + (seconds % 60).ToString("00") + "s";
    }

    /// <summary>A span, rounded down to whole seconds.</summary>
    public static string Of(TimeSpan span) => Of((long)Math.Floor(span.TotalSeconds));
}
