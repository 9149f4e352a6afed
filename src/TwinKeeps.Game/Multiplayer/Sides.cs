using TwinKeeps.Engine;

namespace TwinKeeps.Game.Multiplayer;

/// <summary>The two sides of the networked battle: tags, colours and which half of the field is whose.</summary>
public static class Sides
{
    /// <summary>Tag of the host's units.</summary>
    public const string Player1Unit = "Player 1 unit";
    /// <summary>Tag of the joining player's units.</summary>
    public const string Player2Unit = "Player 2 unit";
    /// <summary>Tag of the host's castles.</summary>
    public const string Player1Castle = "Player 1 castle";
    /// <summary>Tag of the joining player's castles.</summary>
    public const string Player2Castle = "Player 2 castle";
    /// <summary>Tag of the flags coloured by side.</summary>
    public const string Flag = "Flag";
    /// <summary>Tag of the field's collider.</summary>
    public const string Ground = "Battle ground";

    /// <summary>Player 1's colour (health bars, flags).</summary>
    public static readonly Color Red = new(1, 0, 0, 1);
    /// <summary>Player 2's colour.</summary>
    public static readonly Color Blue = new(0, 0, 1, 1);

    /// <summary>Colour of the result panel on a defeat.</summary>
    public static readonly Color DefeatPanel = new(0.9f, 0.2f, 0.2f, 0.95f);
    /// <summary>Colour of the result panel on a victory.</summary>
    public static readonly Color VictoryPanel = new(0f, 0.7f, 0.8f, 0.95f);

    /// <summary>Half the width of the no-man's land around x = 0 where nobody deploys.</summary>
    public const float MiddleStrip = 2f;

    /// <summary>True when a point lies on the half of a player object standing at <paramref name="ownerX"/>.</summary>
    public static bool OnOwnHalf(float ownerX, float pointX) =>
        (ownerX < 0 && pointX < -MiddleStrip) || (ownerX > 0 && pointX > MiddleStrip);
}

/// <summary>The networked battle's process-wide fields, kept per game instance.</summary>
public sealed class MultiplayerState
{
    /// <summary>The result is shown.</summary>
    public bool battleEnded;
    /// <summary>The waiting panel "Connection".</summary>
    public SceneObject? connectionPanel;
    /// <summary>Selection mode of the local player.</summary>
    public bool selectionMode;
    /// <summary>The move-order marker "target".</summary>
    public SceneObject? target;
    /// <summary>The touch arrows move the camera.</summary>
    public bool camEnabled = true;
    /// <summary>Taps on the field deploy units.</summary>
    public bool deployMode;
    /// <summary>In selection mode a tap orders a move.</summary>
    public bool selectionModeMove;
    /// <summary>Player 2 units this device heard were killed (the kills of player 1).</summary>
    public int player1kills;
    /// <summary>Player 1 units this device heard were killed (the kills of player 2).</summary>
    public int player2kills;
    /// <summary>The battle controllers of the player objects in the scene.</summary>
    public readonly List<GameManagerMultiplayer> managers = new();

    /// <summary>The state of the running instance.</summary>
    public static MultiplayerState Of(GameInstance game) => game.Statics<MultiplayerState>();

    /// <summary>The state of the instance running this frame.</summary>
    public static MultiplayerState Current => GameInstance.Active.Statics<MultiplayerState>();
}
