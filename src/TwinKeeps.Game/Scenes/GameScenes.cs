using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>The game's scene table: each <see cref="BuildIndex"/> to the builder that makes the scene's objects.</summary>
public static class GameScenes
{
    /// <summary>Creates the scene table with every scene the game has.</summary>
    public static SceneTable Create()
    {
        GameLook.Install();
        var table = new SceneTable();
        // Each scene's builder registers itself here as it lands.
        table.Add(BuildIndex.Splash, "splash", SplashScene.Build);
        table.Add(BuildIndex.MainMenu, "main menu", MainMenuScene.Build);
        table.Add(BuildIndex.LevelSelection, "level selection", LevelSelectionScene.Build);
        table.Add(BuildIndex.Battle, "battle", BattleScene.Build);
        table.Add(BuildIndex.Gallery, "Gallery", GalleryScene.Build);
        table.Add(BuildIndex.NetworkBattle, "two players", NetworkBattleScene.Build);
        table.Add(BuildIndex.Showcase, "showcase", ShowcaseScene.Build);
        return table;
    }
}
