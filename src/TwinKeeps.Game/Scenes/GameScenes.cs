using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>The game's scene table: build index to the builder that makes the scene's objects.</summary>
public static class GameScenes
{
    /// <summary>Build index of the splash scene.</summary>
    public const int Splash = 0;
    /// <summary>Build index of the main menu.</summary>
    public const int MainMenu = 1;
    /// <summary>Build index of level selection.</summary>
    public const int LevelSelection = 2;
    /// <summary>Build index of the battle.</summary>
    public const int Battle = 3;
    /// <summary>Build index of the character gallery.</summary>
    public const int Gallery = 4;
    /// <summary>Build index of the two-player battle.</summary>
    public const int NetworkBattle = 5;
    /// <summary>Build index of the visual test browser.</summary>
    public const int Showcase = 100;

    /// <summary>Creates the scene table with every scene the game has.</summary>
    public static SceneTable Create()
    {
        Palette.Install();
        var table = new SceneTable();
        // Each scene's builder registers itself here as it lands.
        table.Add(Splash, "splash", SplashScene.Build);
        table.Add(MainMenu, "main menu", MainMenuScene.Build);
        table.Add(LevelSelection, "level selection", LevelSelectionScene.Build);
        table.Add(Battle, "battle", BattleScene.Build);
        table.Add(Gallery, "Gallery", GalleryScene.Build);
        table.Add(Showcase, "showcase", ShowcaseScene.Build);
        return table;
    }
}
