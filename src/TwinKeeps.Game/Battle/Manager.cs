using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>The single-player battle controller.</summary>
public sealed class Manager : Component
{
    private static ManagerState S => GameInstance.Active.Statics<ManagerState>();

    /// <summary>Enemy units killed in this battle.</summary>
    public static int enemiesKilled { get => S.enemiesKilled; set => S.enemiesKilled = value; }
    /// <summary>Player units killed in this battle.</summary>
    public static int playersKilled { get => S.playersKilled; set => S.playersKilled = value; }
    /// <summary>The battle is lost.</summary>
    public static bool gameOver { get => S.gameOver; set => S.gameOver = value; }
    /// <summary>The battle is won.</summary>
    public static bool victory { get => S.victory; set => S.victory = value; }
    /// <summary>The battle's start menu panel.</summary>
    public static SceneObject? StartMenu { get => S.StartMenu; set => S.StartMenu = value; }
    /// <summary>The fight has begun.</summary>
    public static bool canStart { get => S.canStart; set => S.canStart = value; }
}
