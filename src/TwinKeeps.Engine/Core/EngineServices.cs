namespace TwinKeeps.Engine;

/// <summary>
/// Installs the engine's services into a game instance: each subsystem adds its line here
/// (physics world, navigation, interface, audio, renderer...). Services that need a window
/// are installed only when <paramref name="window"/> is true.
/// </summary>
public static class EngineServices
{
    /// <summary>Installs every engine service the instance needs.</summary>
    public static void Install(GameInstance game, bool window)
    {
        // advertisements (simulated services) and the link opener
        var ads = SimulatedAdSettings.FromOptions(game);
        game.SetService(new DisplayAdService(game, ads));
        game.SetService(new VideoAdService(game, ads));
        // 3D drawing; it renders the card portraits into the picture registry when the window opens
        if (window) game.GetOrAddService(_ => new SceneRenderer());
        if (window) game.SetService<ILinkOpener>(new LinkOpener(game.Log.Write));
        else game.SetService<ILinkOpener>(new RecordingLinkOpener());
        // interface: layout, pointer and widgets (drawing joins with the window)
        UiSystem.Of(game);
        // sound mixer and quality settings exist for both; the device and the window side only with a window
        AudioMixer.Of(game);
        QualitySettings.Of(game);
        if (window)
        {
            game.SetService(new UiRenderer());
            game.SetService(new ImmediatePass());
            game.SetService<IAudioOutput>(new RaylibAudioOutput());
            game.SetService(new QualityApplier());
        }
        // physics world and navigation
        PhysicsWorld.Of(game);
        NavigationWorld.Of(game);
        // network layer (no sockets until the game hosts or joins)
        Networking.NetworkLayer.Of(game);
    }
}
