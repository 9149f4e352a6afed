namespace TwinKeeps.Game;

/// <summary>Installs the game's look in the engine: the interface theme, the models and the card portraits.</summary>
public static class GameLook
{
    private static readonly Lock gate = new();
    private static bool installed;

    /// <summary>
    /// Installs everything once; later calls do nothing. A call made while another thread installs waits
    /// until the models are all there (a second game instance must never see a half-filled registry).
    /// </summary>
    public static void Install()
    {
        lock (gate)
        {
            if (installed) return;
            Palette.Install();
            GameModels.Register();
            Portraits.Register();
            installed = true;
        }
    }
}
