using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>
/// Background music and button clicks. One instance plays at a time: each scene that brings its own
/// music component replaces the previous one and restarts the music with its own clip; a scene without
/// one keeps the music that plays.
/// </summary>
public sealed class BGM : Component
{
    private sealed class State
    {
        public BGM? instance;
    }

    private static State S => GameInstance.Active.Statics<State>();

    /// <summary>The live music component, or null.</summary>
    public static BGM? instance
    {
        get => GameInstance.Current is null ? null : S.instance is { IsRemoved: false } b ? b : null;
        private set => S.instance = value;
    }

    /// <summary>The scene's background music.</summary>
    public AudioClip? music;
    /// <summary>Music played at a victory.</summary>
    public AudioClip? victoryMusic;
    /// <summary>Music played after a defeat.</summary>
    public AudioClip? lostMusic;
    /// <summary>Main click sound.</summary>
    public AudioClip? btnSound;
    /// <summary>Second click sound (the gallery's back button).</summary>
    public AudioClip? btnSound2;
    /// <summary>Plays the click sounds.</summary>
    public AudioSource? SFXPlayer;

    private AudioSource? MusicPlayer;

    /// <inheritdoc />
    protected override void OnStart()
    {
        MusicPlayer = Object.GetComponent<AudioSource>();
        var previous = instance;
        if (previous is not null && previous != this)
        {
            Game.Remove(previous.Object);
            instance = null;
        }
        instance = this;
        if (Camera.Main is { } cam) Transform.Position = cam.Transform.Position;
        if (MusicPlayer is not null)
        {
            MusicPlayer.Clip = music;
            MusicPlayer.Loop = true;
            MusicPlayer.Group = "Music";
            MusicPlayer.Play();
        }
        Object.KeepAcrossScenes();
    }

    /// <summary>Plays the main click sound once, if it is set.</summary>
    public void BtnClickSFX()
    {
        if (btnSound is not null) SFXPlayer?.PlayOneShot(btnSound);
    }

    /// <summary>Plays the second click sound once, if it is set.</summary>
    public void BtnClickSFX2()
    {
        if (btnSound2 is not null) SFXPlayer?.PlayOneShot(btnSound2);
    }

    /// <summary>Switches the music to the victory clip, if it is set.</summary>
    public void playVictoryMusic() => SwitchTo(victoryMusic);

    /// <summary>Switches the music to the defeat clip, if it is set.</summary>
    public void playGameOverMusic() => SwitchTo(lostMusic);

    private void SwitchTo(AudioClip? clip)
    {
        if (clip is null || MusicPlayer is null) return;
        MusicPlayer.Clip = clip;
        MusicPlayer.Loop = false;
        MusicPlayer.Play();
    }

    /// <summary>Plays the main click sound when a music component is live (what buttons call).</summary>
    public static void Click() => instance?.BtnClickSFX();
}
