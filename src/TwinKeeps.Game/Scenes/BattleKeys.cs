using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// The battle's desktop keys: Escape opens the pause dialogue and closes it again (closing the
/// settings first when they are open over it); during the opening shots a click, Space or Escape only
/// skips them. Number keys 1 to 9 choose the deck's slots, B arms the bomb during setup, and Home
/// (or the view button) glides back to the setup view. While the pause dialogue shows, the battle
/// stays stopped, whatever the settings panel did to the time when it closed.
/// </summary>
[EveryDrawnFrame]
public sealed class BattleKeys : Component
{
    /// <summary>The battle controller.</summary>
    public Manager? manager;
    /// <summary>The settings panel opened from the pause dialogue.</summary>
    public Settings? settings;
    /// <summary>The deployment whose cards and bomb the keys work.</summary>
    public CharacterManager? deployment;
    /// <summary>What the battle shows over the field; its modal panels keep the card keys off.</summary>
    public BattleFieldOverlay? overlay;
    /// <summary>The player's camera.</summary>
    public CamController? camera;
    /// <summary>The level whose setup view Home brings back (framed for the window as it is then).</summary>
    public LevelDefinition? level;

    private static readonly Key[] Digits = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9];

    /// <summary>Glides the camera back to the setup view.</summary>
    public void BackToSetupView()
    {
        if (camera is null || level is null || Time.TimeScale == 0f) return;
        var (position, lookAt) = BattleCameras.SetupView(level, Input.ScreenSize);
        camera.GlideTo(position, lookAt, 0.6f);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (manager is null) return;
        var pause = manager.pauseDialogue;
        if (!manager.OpeningOver)
        {
            // the opening shots wait for nothing: any of these ends them, and only that
            if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Space) || Input.GetPointerButtonDown(0)) manager.skipOpening = true;
            return;
        }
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
        if (Time.TimeScale == 0f || Manager.victory || Manager.gameOver) return;

        if (Input.GetKeyDown(Key.Home)) BackToSetupView();
        if (Manager.canStart || deployment is not { } d || overlay is { ModalUp: true }) return;
        for (var i = 0; i < Digits.Length && i < d.Deck_cards.Length; i++)
            if (Input.GetKeyDown(Digits[i])) { BGM.Click(); d.selectUnit(i); }
        if (Input.GetKeyDown(Key.B)) { BGM.Click(); d.placeBomb(); }
    }
}
