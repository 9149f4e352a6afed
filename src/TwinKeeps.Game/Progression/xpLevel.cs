using TwinKeeps.Engine;

namespace TwinKeeps.Game.Progression;

#pragma warning disable CS8981 // the track's own lower-case names
/// <summary>A level entry of the experience rewards track: the cards reaching the level unlocks.</summary>
public sealed class xpLevel : Component
#pragma warning restore CS8981
{
    /// <summary>The card items of the level.</summary>
    public SceneObject[] cards = Array.Empty<SceneObject>();
    /// <summary>A marker, hidden once the track has reached the level.</summary>
    public SceneObject? hint;

    /// <inheritdoc />
    protected override void OnStart() => PanelWidgets.Show(hint, false);
}
