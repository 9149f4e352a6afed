using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>Every control of the interface kit in its states.</summary>
internal sealed class WidgetsPage() : ShowcasePage("Widgets")
{
    /// <inheritdoc />
    public override void Build(GameInstance game) => WidgetShowcase.Build(game);
}
