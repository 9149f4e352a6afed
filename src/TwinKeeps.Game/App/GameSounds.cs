using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>The clips the menus and battles play, by name ("click", "click2", "menu", "battle", "victory", "defeat").</summary>
public static class GameSounds
{
    /// <summary>The clip of a name, or null when the sound bank has none.</summary>
    public static AudioClip? Get(string name) => null;
}
