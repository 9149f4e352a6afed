using System.Diagnostics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// How units choose their targets in a game instance: through the spatial index (the default) or by
/// the literal scan over every enemy in scene order; and, when measuring, the time spent choosing.
/// </summary>
public sealed class TargetChoice
{
    /// <summary>Use the literal scan instead of the index.</summary>
    public bool UseLiteralScan;
    /// <summary>Measure the time spent choosing targets and castles.</summary>
    public bool Measure;
    /// <summary>Stopwatch ticks spent choosing since the last reset.</summary>
    public long Ticks;

    /// <summary>
    /// Worker threads of the battle's per-unit work when none are asked for: one fewer than the
    /// machine's cores, at most 8 (beyond that the phases are too short to share out).
    /// </summary>
    public static int DefaultThreads => Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    /// <summary>
    /// Worker threads that work out the units' likely targets at the start of each frame and take the
    /// agents' phases of the navigation step (1: on the main thread alone; 0 or less:
    /// <see cref="DefaultThreads"/>). The battle plays the same whatever the count. Read from the
    /// game's "threads" option when the settings are first asked for.
    /// </summary>
    public int Threads
    {
        get => threads;
        set
        {
            threads = value <= 0 ? DefaultThreads : Math.Clamp(value, 1, 64);
            // the agents' own phases of the navigation step take the same workers
            if (game is not null) NavigationWorld.Of(game).Threads = threads;
            if (game is not null) game.WorkerThreads = threads;
        }
    }

    private int threads = DefaultThreads;
    private bool optionsRead;
    private GameInstance? game;

    /// <summary>The settings of an instance.</summary>
    public static TargetChoice Of(GameInstance game)
    {
        var c = game.Statics<TargetChoice>();
        if (!c.optionsRead)
        {
            c.optionsRead = true;
            c.game = game;
            c.Threads = game.Options.TryGetValue("threads", out var t) && int.TryParse(t, out var n) ? n : DefaultThreads;
        }
        return c;
    }

    internal static bool Literal(GameInstance game) => game.Statics<TargetChoice>().UseLiteralScan;

    internal static long Timing(GameInstance game) => game.Statics<TargetChoice>().Measure ? Stopwatch.GetTimestamp() : 0;

    internal static void Stop(GameInstance game, long started)
    {
        if (started == 0) return;
        game.Statics<TargetChoice>().Ticks += Stopwatch.GetTimestamp() - started;
    }

    /// <summary>Milliseconds spent choosing since the last reset.</summary>
    public double Milliseconds => Ticks * 1000.0 / Stopwatch.Frequency;
}
