using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// The battle's desktop keys: Escape opens the pause dialogue and closes it again (closing the
/// settings first when they are open over it). While the pause dialogue shows, the battle stays
/// stopped, whatever the settings panel did to the time when it closed.
/// </summary>
public sealed class BattleKeys : Component
{
    /// <summary>The battle controller.</summary>
    public Manager? manager;
    /// <summary>The settings panel opened from the pause dialogue.</summary>
    public Settings? settings;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (manager is null) return;
        var pause = manager.pauseDialogue;
        if (Input.GetKeyDown(Key.Escape))
        {
            if (Settings.settingsMenu is { ActiveSelf: true }) { BGM.Click(); settings?.closeSettingsMenu(); }
            else if (pause is { ActiveSelf: true }) { BGM.Click(); manager.ResumeGame(); }
            else if (!Manager.victory && !Manager.gameOver && manager.GamePanel is not { ActiveSelf: false })
            {
                BGM.Click();
                manager.PauseGame();
            }
        }
        if (pause is { ActiveSelf: true }) Time.TimeScale = 0f;
    }
}
