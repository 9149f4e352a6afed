namespace TwinKeeps.Game;

/// <summary>
/// The build index of every scene the game has. Any part of the game may load a scene by these
/// numbers; the scene table (<c>Scenes.GameScenes</c>) pairs each with its builder.
/// </summary>
public static class BuildIndex
{
    /// <summary>The splash scene.</summary>
    public const int Splash = 0;
    /// <summary>The main menu.</summary>
    public const int MainMenu = 1;
    /// <summary>Level selection.</summary>
    public const int LevelSelection = 2;
    /// <summary>The single-player battle.</summary>
    public const int Battle = 3;
    /// <summary>The character gallery.</summary>
    public const int Gallery = 4;
    /// <summary>The two-player battle.</summary>
    public const int NetworkBattle = 5;
    /// <summary>The visual test browser.</summary>
    public const int Showcase = 100;
}
