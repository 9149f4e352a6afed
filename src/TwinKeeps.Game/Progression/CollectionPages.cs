using TwinKeeps.Engine;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// Opens one of the collection and reward panels over the gallery when the game was started with a
/// page option (<c>--scene 4 --page N</c>), so each panel can be looked at on its own.
/// </summary>
public static class CollectionPages
{
    /// <summary>Page names by number, in the order of the page option.</summary>
    public static readonly string[] Pages = [];

    /// <summary>Opens the page the options name, if any.</summary>
    public static void OpenFromOptions(GameInstance game, Transform canvas)
    {
    }
}
