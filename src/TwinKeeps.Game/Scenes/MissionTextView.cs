using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Scenes;

/// <summary>Shows the mission the battle controller composed for this level in the mission panel.</summary>
[EveryDrawnFrame]
public sealed class MissionTextView : Component
{
    /// <summary>The battle controller.</summary>
    public Manager? manager;
    /// <summary>The panel's text.</summary>
    public Text? text;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (manager is null || text is null) return;
        var mission = manager.MissionText;
        text.Value = mission.Length > 0 ? mission : "Destroy castle of the opponent";
    }
}
