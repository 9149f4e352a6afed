namespace TwinKeeps.Game;

/// <summary>Installs the game's look in the engine: the interface theme, the models and the card portraits.</summary>
public static class GameLook
{
    private static int installed;

    /// <summary>Installs everything once; later calls do nothing.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        Palette.Install();
        GameModels.Register();
        Portraits.Register();
    }
}
