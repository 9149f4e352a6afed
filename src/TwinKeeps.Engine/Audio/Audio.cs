namespace TwinKeeps.Engine;

/// <summary>A sound clip: mono samples at a sample rate, synthesised in code.</summary>
public sealed class AudioClip
{
    /// <summary>Creates a clip.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>Clip name.</summary>
    public string Name { get; }
    /// <summary>Samples from -1 to 1.</summary>
    public float[] Samples { get; }
    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Plays clips; routes through a mixer group ("Music" or "Sfx").</summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip Play plays.</summary>
    public AudioClip? Clip;
    /// <summary>Volume 0..1.</summary>
    public float Volume = 1f;
    /// <summary>Loops the clip.</summary>
    public bool Loop;
    /// <summary>Plays when the object becomes active.</summary>
    public bool PlayOnStart;
    /// <summary>Mixer group: "Music" or "Sfx".</summary>
    public string Group = "Sfx";

    [NotCopied] private double playStarted = double.NegativeInfinity;
    [NotCopied] private bool playing;

    /// <summary>Number of times Play was called (tests).</summary>
    public int PlayCount { get; private set; }

    /// <summary>Number of one-shots played (tests).</summary>
    public int OneShotCount { get; private set; }

    /// <summary>True while the clip plays.</summary>
    public bool IsPlaying => playing && Clip is not null && (Loop || Game.Time.RealSecondsSinceStart - playStarted < Clip.Length);

    /// <summary>Plays the clip from the start.</summary>
    public void Play()
    {
        PlayCount++;
        playing = true;
        playStarted = Game.Time.RealSecondsSinceStart;
        Game.GetService<IAudioOutput>()?.Play(this, Clip, Loop);
    }

    /// <summary>Plays a clip once over whatever plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        OneShotCount++;
        Game.GetService<IAudioOutput>()?.PlayOneShot(this, clip, volumeScale);
    }

    /// <summary>Stops the clip.</summary>
    public void Stop()
    {
        playing = false;
        Game.GetService<IAudioOutput>()?.Stop(this);
    }

    /// <inheritdoc />
    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    /// <inheritdoc />
    protected internal override void OnRemoved() => Game.GetService<IAudioOutput>()?.Stop(this);
}

/// <summary>The sound device behind the sources (absent when there is no device: everything stays silent).</summary>
public interface IAudioOutput
{
    /// <summary>Starts a source's clip.</summary>
    void Play(AudioSource source, AudioClip? clip, bool loop);
    /// <summary>Plays a clip once.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);
    /// <summary>Stops a source.</summary>
    void Stop(AudioSource source);
    /// <summary>True when what plays reaches a sound device (an output without a device stays silent).</summary>
    bool DeviceReady => true;
}

/// <summary>Whether the game's sound reaches a device.</summary>
public static class SoundDevice
{
    /// <summary>True when the game has an audio output and it reaches a sound device (false headless, or with no sound card).</summary>
    public static bool IsPresent(GameInstance game) => game.GetService<IAudioOutput>() is { DeviceReady: true };
}

/// <summary>The mixer: exposed volume parameters in decibels and a master volume.</summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal) { ["MusicVol"] = 0f, ["SfxVol"] = 0f };

    /// <summary>Master volume 0..1 (kept in range; NaN is silence).</summary>
    public float MasterVolume
    {
        get => master;
        set => master = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
    private float master = 1f;

    /// <summary>The quietest level a parameter takes: silence.</summary>
    public const float MinDecibels = -80f;
    /// <summary>The loudest level a parameter takes.</summary>
    public const float MaxDecibels = 20f;

    /// <summary>The mixer of a game (created on first use; the sound output reads it every frame).</summary>
    public static AudioMixer Of(GameInstance game) => game.GetOrAddService(_ => new AudioMixer());

    /// <summary>
    /// Sets an exposed parameter (decibels, kept between -80 and +20; minus infinity from a slider at 0 and
    /// NaN both mean silence); returns false for an unknown name.
    /// </summary>
    public bool SetFloat(string name, float value)
    {
        if (!parameters.ContainsKey(name)) return false;
        parameters[name] = float.IsNaN(value) ? MinDecibels : Math.Clamp(value, MinDecibels, MaxDecibels);
        return true;
    }

    /// <summary>Reads an exposed parameter; false for an unknown name.</summary>
    public bool GetFloat(string name, out float value) => parameters.TryGetValue(name, out value);

    /// <summary>The linear gain of a group ("Music" or "Sfx") including the master volume.</summary>
    public float GainOf(string group)
    {
        var db = group == "Music" ? parameters["MusicVol"] : parameters["SfxVol"];
        return MasterVolume * DecibelsToLinear(db);
    }

    /// <summary>Decibels from a linear level (20 log10); -80 dB at or below 0.0001.</summary>
    public static float LinearToDecibels(float linear) => linear <= 0.0001f ? -80f : 20f * MathF.Log10(linear);

    /// <summary>Linear level from decibels.</summary>
    public static float DecibelsToLinear(float db) => db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
}
