using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// Writes down a battle as it is played: its start and every action of the player with the game step
/// it was taken in. The battle code reports the actions (<see cref="CharacterManager"/> and
/// <see cref="Character"/> call in); a replay playing the battle back (<see cref="Playback"/>) gives them.
/// </summary>
public sealed class ReplayRecorder : Component
{
    /// <summary>The recorder of a game's running battle, or null.</summary>
    public static ReplayRecorder? Of(GameInstance game) => game.GetService<ReplayRecorder>();

    /// <summary>The replay this battle plays back, or null when the player plays it.</summary>
    public ReplayPlayback? Playback { get; set; }

    /// <summary>The game step of the battle now running (1 = the first step after the scene was built).</summary>
    public int Step { get; private set; }

    /// <summary>Called first in every game step by the deployment.</summary>
    public void BeginStep(CharacterManager deployment) => Step++;

    /// <summary>Called last in the deployment's game step.</summary>
    public void EndStep(CharacterManager deployment) { }

    /// <summary>A unit was placed.</summary>
    public void Placed(int card, Vector3 point, Vector3 normal, SceneObject unit) { }

    /// <summary>A placed unit was taken back.</summary>
    public void Refunded(SceneObject unit) { }

    /// <summary>The bomb was dropped.</summary>
    public void Bombed(Vector3 point) { }

    /// <summary>A unit took a move order.</summary>
    public void Moved(Character unit, Vector3 point) { }
}

/// <summary>Plays a recorded battle back: gives the battle the recorded actions at their game steps.</summary>
public sealed class ReplayPlayback
{
    /// <summary>The deployment's part of the step: placements, refunds and the bomb of this step.</summary>
    public void Deploy(CharacterManager deployment) { }

    /// <summary>The move order of this step, if any.</summary>
    public bool MoveOrder(out Vector3 point)
    {
        point = default;
        return false;
    }
}
