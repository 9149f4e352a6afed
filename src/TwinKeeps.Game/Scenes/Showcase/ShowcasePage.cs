using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>One page of the showcase: its title and what it puts in the scene.</summary>
public abstract class ShowcasePage(string title)
{
    /// <summary>The title shown in the page strip.</summary>
    public string Title { get; } = title;

    /// <summary>Builds the page's objects.</summary>
    public abstract void Build(GameInstance game);
}
