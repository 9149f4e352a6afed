using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// Writes the moments a player waits through at the start of a battle to the log's file (only when
/// there is one): when the setup opened for placements, when the first unit stood on the field and
/// when the end panel was shown, each in real seconds after the scene was built.
/// </summary>
[EveryDrawnFrame]
public sealed class BattleTiming : Component
{
    /// <summary>The battle controller.</summary>
    public Manager? manager;

    // made while the scene is built
    private readonly long built = System.Diagnostics.Stopwatch.GetTimestamp();
    private int unitsAtStart = -1;
    private bool setupOpen;
    private bool placed;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var seconds = System.Diagnostics.Stopwatch.GetElapsedTime(built).TotalSeconds;
        var units = Game.Scene.TaggedRaw(UnitTemplates.PlayerTag).Count;
        if (unitsAtStart < 0) unitsAtStart = units;
        if (!setupOpen && manager is { OpeningOver: true })
        {
            setupOpen = true;
            Game.Log.Timing($"Battle: setup open {seconds:0.000} s after the build (frame {Time.FrameCount}).");
        }
        if (!placed && units > unitsAtStart)
        {
            placed = true;
            Game.Log.Timing($"Battle: first unit placed {seconds:0.000} s after the build (frame {Time.FrameCount}).");
        }
        if (manager is { EndShown: true })
        {
            Game.Log.Timing($"Battle: {(Manager.victory ? "victory" : "defeat")} shown {seconds:0.000} s after the build.");
            Enabled = false;
        }
    }
}
