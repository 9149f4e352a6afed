namespace TwinKeeps.Engine;

/// <summary>A service that needs the window: told when the window has opened and before it closes.</summary>
public interface IWindowService
{
    /// <summary>The window and its graphics context exist now (load fonts, textures, sounds here).</summary>
    void OnWindowOpened(GameInstance game);

    /// <summary>The window is about to close (unload what was loaded).</summary>
    void OnWindowClosing(GameInstance game);
}
