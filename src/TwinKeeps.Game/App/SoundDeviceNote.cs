using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>
/// Shows its note ("No sound device") while the game has no sound device to play on, so a player
/// moving the volume sliders knows why nothing is heard. Put it on the panel that holds the sliders.
/// </summary>
[EveryDrawnFrame]
public sealed class SoundDeviceNote : Component
{
    /// <summary>The text the panel shows beside its volume sliders when there is no device.</summary>
    public const string Text = "No sound device";

    /// <summary>The note shown when there is no device.</summary>
    public SceneObject? Note;

    /// <summary>True when sound reaches a device: an output is there and, for the window's output, its device opened.</summary>
    public static bool DeviceReady(GameInstance game) => SoundDevice.IsPresent(game);

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Note is null) return;
        var show = !DeviceReady(Game);
        if (Note.ActiveSelf != show) Note.SetActive(show);
    }
}
