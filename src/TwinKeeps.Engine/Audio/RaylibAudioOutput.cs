/*
 * Plays sources' clips through Raylib and keeps their volume following the mixer. OnWindowOpened
 * opens the device and sets Ready, and until then the play calls start nothing. Play keeps one
 * entry per source, as a stream when looping and as a voice of the clip otherwise, while
 * PlayOneShot adds entries that overlap freely. FrameStep then refills the streams, sets volumes
 * again and drops finished one-shots. OnWindowClosing releases playback before the loaded sounds,
 * and the sounds before the device.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TwinKeeps.Engine;

/// <summary>
/// The sound device through Raylib: one-shots and plain plays as sounds (a few voices per clip so
/// they overlap), looping clips as streams fed every frame so music repeats without a gap. The mixer's
/// group gains and master volume are applied to everything that plays, every frame. When there is no
/// sound device everything stays silent and keeps working. Window games only.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IWindowService, IFrameService
{
    private const int VoicesPerClip = 4;
    /// <summary>
    /// Samples per refill. At 22050 samples per second one chunk lasts about 0.093 s, so the two
    /// queued by Play cover about 0.186 s; a longer gap between frames can run a loop dry.
    /// </summary>
    private const int StreamChunk = 2048;

    private sealed class ClipVoices
    {
        public Sound Base;
        public readonly List<Sound> Voices = new();
        /// <summary>
        /// Index in Voices where the next search starts, one past the voice handed out last.
        /// </summary>
        public int Next;
    }

    private sealed class Playing
    {
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public Sound? Sound;
        public AudioStream? Stream;
        /// <summary>
        /// Next sample of the clip to feed to the stream; unused for plain sounds.
        /// </summary>
        public int Cursor;
        public float Scale = 1f;
        public bool OneShot;
    }

    /// <summary>
    /// Filled on a clip's first non-looping play and kept until the window closes. The samples are
    /// copied then, so later edits to the clip's array are not heard here.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipVoices> sounds = new();
    private readonly Dictionary<AudioSource, Playing> bySource = new();
    private readonly List<Playing> oneShots = new();
    /// <summary>
    /// Scratch buffer shared by all streams: each Feed overwrites it, so its contents matter only
    /// until the upload in the same call.
    /// </summary>
    private readonly short[] chunk = new short[StreamChunk];
    private GameInstance? game;

    /// <summary>True once the device opened.</summary>
    public bool Ready { get; private set; }

    /// <inheritdoc />
    public bool DeviceReady => Ready;

    /// <summary>Runs late in the frame so the sources' changes of this frame are heard.</summary>
    public int Order => 50;

    /// <inheritdoc />
    public void OnWindowOpened(GameInstance g)
    {
        game = g;
        // no sound card: ALSA writes a screenful to stderr while the device is probed; keep it quiet
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        WithQuietErrors(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) g.Log.Write("No sound device: the game runs silent.");
        // Must come before any stream is loaded, so that each of a stream's two buffers holds
        // exactly one chunk from Feed.
        if (Ready) Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
    }

    /// <inheritdoc />
    public void OnWindowClosing(GameInstance g)
    {
        if (!Ready) return;
        foreach (var p in bySource.Values) Release(p);
        bySource.Clear();
        oneShots.Clear();
        foreach (var v in sounds.Values)
        {
            // Aliases share the base sound's sample data, so they go before it.
            foreach (var alias in v.Voices) Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(v.Base);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
        Ready = false;
    }

    /// <inheritdoc />
    public void Play(AudioSource source, AudioClip? clip, bool loop)
    {
        // Comes before the checks, so playing a null or empty clip still silences what the source
        // was playing.
        Stop(source);
        if (!Ready || clip is null || clip.Samples.Length == 0) return;
        var p = new Playing { Source = source, Clip = clip };
        if (loop)
        {
            var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
            p.Stream = stream;
            // Fills both of the stream's buffers before it starts, so the second is ready when the
            // first runs out.
            Feed(p);
            Feed(p);
            Raylib.SetAudioStreamVolume(stream, Gain(source, 1f));
            Raylib.PlayAudioStream(stream);
        }
        else
        {
            var s = Voice(clip);
            p.Sound = s;
            Raylib.SetSoundVolume(s, Gain(source, 1f));
            Raylib.PlaySound(s);
        }
        bySource[source] = p;
    }

    /// <inheritdoc />
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!Ready || clip.Samples.Length == 0) return;
        var s = Voice(clip);
        var p = new Playing { Source = source, Clip = clip, Sound = s, Scale = volumeScale, OneShot = true };
        Raylib.SetSoundVolume(s, Gain(source, volumeScale));
        Raylib.PlaySound(s);
        oneShots.Add(p);
    }

    /// <inheritdoc />
    public void Stop(AudioSource source)
    {
        if (!bySource.Remove(source, out var p)) return;
        if (Ready) Release(p);
    }

    /// <inheritdoc />
    public void FrameStep(GameInstance g)
    {
        if (!Ready) return;
        foreach (var p in bySource.Values)
        {
            if (p.Stream is { } st)
            {
                while (Raylib.IsAudioStreamProcessed(st)) Feed(p);
                Raylib.SetAudioStreamVolume(st, Gain(p.Source, 1f));
            }
            else if (p.Sound is { } s) Raylib.SetSoundVolume(s, Gain(p.Source, 1f));
        }
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var p = oneShots[i];
            if (p.Sound is not { } s || !Raylib.IsSoundPlaying(s)) { oneShots.RemoveAt(i); continue; }
            Raylib.SetSoundVolume(s, Gain(p.Source, p.Scale));
        }
    }

    /// <summary>
    /// Multiplies the source's volume by the mixer's group gain, which already includes the master
    /// volume. With volume and scale 1, a group at -20 dB and master 0.5, the result is 0.1 * 0.5 =
    /// 0.05. A removed source gets 0, so its remaining one-shots fall silent at the next frame
    /// step.
    /// </summary>
    private float Gain(AudioSource source, float scale)
    {
        var mixer = game is null ? null : AudioMixer.Of(game);
        var g = MathUtil.Clamp01(source.Volume * scale) * (mixer?.GainOf(source.Group) ?? 1f);
        return source.IsRemoved ? 0f : Math.Clamp(g, 0f, 1f);
    }

    /// <summary>
    /// Wraps at the clip's end inside the chunk, which makes the loop seamless: a 500-sample clip
    /// fits four times plus 48 samples, leaving Cursor at 48. The clip must not be empty, which
    /// Play checks.
    /// </summary>
    private void Feed(Playing p)
    {
        var samples = p.Clip.Samples;
        for (var i = 0; i < chunk.Length; i++)
        {
            chunk[i] = (short)(Math.Clamp(samples[p.Cursor], -1f, 1f) * 32000);
            if (++p.Cursor >= samples.Length) p.Cursor = 0;
        }
        unsafe
        {
            fixed (short* ptr = chunk) Raylib.UpdateAudioStream(p.Stream!.Value, ptr, chunk.Length);
        }
    }

    /// <summary>
    /// Searches round from Next: with Next at 3, voice 3 busy and voice 0 free, it returns voice 0
    /// and sets Next to 1. When all are busy, the voice at Next is cut off and reused.
    /// </summary>
    private Sound Voice(AudioClip clip)
    {
        if (!sounds.TryGetValue(clip, out var v))
        {
            v = new ClipVoices { Base = Load(clip) };
            for (var i = 0; i < VoicesPerClip; i++) v.Voices.Add(Raylib.LoadSoundAlias(v.Base));
            sounds[clip] = v;
        }
        // the first free voice, or the oldest when all are busy
        for (var i = 0; i < v.Voices.Count; i++)
        {
            var s = v.Voices[(v.Next + i) % v.Voices.Count];
            if (!Raylib.IsSoundPlaying(s))
            {
                v.Next = (v.Next + i + 1) % v.Voices.Count;
                return s;
            }
        }
        var oldest = v.Voices[v.Next];
        v.Next = (v.Next + 1) % v.Voices.Count;
        Raylib.StopSound(oldest);
        return oldest;
    }

    private static unsafe Sound Load(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * 32000);
        var bytes = pcm.Length * sizeof(short);
        // Allocated by Raylib because UnloadWave below frees it with Raylib's own allocator; a
        // managed array could not be passed there.
        var mem = (short*)Raylib.MemAlloc((uint)bytes);
        pcm.AsSpan().CopyTo(new Span<short>(mem, pcm.Length));
        var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = mem };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    private static void Release(Playing p)
    {
        if (p.Stream is { } st)
        {
            Raylib.StopAudioStream(st);
            Raylib.UnloadAudioStream(st);
        }
        else if (p.Sound is { } s) Raylib.StopSound(s);
    }

    // ---- keeping the sound library's probing off the terminal ----

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] private static extern int open(string path, int flags);

    /// <summary>
    /// Points descriptor 2 (stderr) at /dev/null while the action runs, since native code writes
    /// there directly, past Console. This affects the whole process, so keep the action short. Off
    /// Linux, or with the debug variable set, the action runs unchanged.
    /// </summary>
    private static void WithQuietErrors(Action a)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("TWINKEEPS_AUDIO_DEBUG") is { Length: > 0 })
        {
            a();
            return;
        }
        int saved = -1, devnull = -1;
        try
        {
            saved = dup(2);
            devnull = open("/dev/null", 1);
            if (saved >= 0 && devnull >= 0) dup2(devnull, 2);
        }
        catch (Exception)
        {
            // Without a saved descriptor nothing is restored later, but the action still runs.
            saved = -1;
        }
        try { a(); }
        finally
        {
            // In a finally block so that stderr comes back even when the action throws.
            if (saved >= 0)
            {
                dup2(saved, 2);
                close(saved);
            }
            if (devnull >= 0) close(devnull);
        }
    }
}
