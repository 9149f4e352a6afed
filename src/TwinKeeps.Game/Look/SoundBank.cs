/*
 * Turns a sound name into a playable clip by computing its samples in code. Callers come in
 * through Music, TryGet or Get, and each path that yields a clip ends in Get, which looks in the
 * shared cache and otherwise runs the one generator that belongs to the name. A generator
 * allocates a buffer, layers tones, noise or plucks into it through Synth, and normalizes the sum
 * as its last step. The two themes also wrap their note tails so that they can loop. No set-up
 * call is needed, but the first request for a name pays for its synthesis.
 */
using TwinKeeps.Engine;

namespace TwinKeeps.Game;

/// <summary>
/// The game's sounds, synthesised in code on first use and shared: "click", "click-soft", "tick" (count-ups),
/// "coin", "hit", "arrow", "explosion", "victory" (stinger), "defeat" (low chord), "summon", and the looping
/// themes "music-menu" and "music-battle". Clips are immutable, so every game instance shares them.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Filled only by Get and never emptied, so a clip stays for the life of the process. Keys
    /// compare ordinally: "Click" is not "click" and counts as unknown.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards Cache, since a Dictionary must not be read while another thread writes to it.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>Every clip name the bank makes.</summary>
    public static readonly string[] Names =
    {
        "click", "click-soft", "tick", "coin", "hit", "arrow", "explosion", "victory", "defeat", "summon", "music-menu", "music-battle",
    };

    /// <summary>The looping music theme of a scene kind ("menu" or "battle").</summary>
    public static AudioClip Music(string scene) => Get(scene == "battle" ? "music-battle" : "music-menu");

    /// <summary>True when the bank makes a clip of this name.</summary>
    public static bool Has(string name) => Array.IndexOf(Names, name) >= 0;

    /// <summary>The clip of a name, made on first use; null for an unknown name.</summary>
    public static AudioClip? TryGet(string name) => Has(name) ? Get(name) : null;

    /// <summary>The clip of a name, made on first use; throws for an unknown name.</summary>
    public static AudioClip Get(string name)
    {
        // Held during synthesis too: a second thread asking for the same new name waits and then
        // gets the same instance, while a request for any other name waits as well.
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var c)) return c;
            // These arms and Names must list the same names. A name only in Names makes TryGet
            // throw instead of returning null; a name only here plays through Get, but Has denies
            // it. The throw comes before the cache is written, so an unknown name leaves no entry.
            var samples = name switch
            {
                "click" => Click(1900, 0.045f),
                "click-soft" => Click(1200, 0.06f),
                "tick" => Tick(),
                "coin" => Coin(),
                "hit" => Hit(),
                "arrow" => Arrow(),
                "explosion" => Explosion(),
                "victory" => Victory(),
                "defeat" => Defeat(),
                "summon" => Summon(),
                "music-menu" => MenuTheme(),
                "music-battle" => BattleTheme(),
                _ => throw new ArgumentException($"No sound named {name}.", nameof(name)),
            };
            c = new AudioClip(name, samples, Synth.Rate);
            Cache[name] = c;
            return c;
        }
    }

    /// <summary>
    /// The pitch falls to 70 percent over the click, so 1900 ends at 1330 and 1200 at 840. The last
    /// argument of the tone scales with the length, which lets one recipe serve both clicks.
    /// </summary>
    private static float[] Click(float freq, float length)
    {
        var b = Synth.Buffer(length);
        Synth.Noise(b, 0, 0.004f, 0.5f, 0.2f, 0.0005f, 0.003f, 7);
        Synth.Tone(b, 0, length, freq, freq * 0.7f, 0.6f, Synth.Wave.Sine, 0.001f, length * 0.8f);
        return Synth.Normalize(b, 0.7f);
    }

    private static float[] Tick()
    {
        var b = Synth.Buffer(0.03f);
        Synth.Tone(b, 0, 0.03f, 2600, 2400, 0.5f, Synth.Wave.Triangle, 0.001f, 0.025f);
        return Synth.Normalize(b, 0.45f);
    }

    private static float[] Coin()
    {
        var b = Synth.Buffer(0.35f);
        Synth.Tone(b, 0, 0.1f, Synth.Note(83), Synth.Note(83), 0.5f, Synth.Wave.Square, 0.002f, 0.05f);
        // Five semitones above the first note, and started at 0.07 s, before that one ends at 0.1
        // s, so the two overlap. 0.07 + 0.28 fills the 0.35 s buffer exactly.
        Synth.Tone(b, 0.07f, 0.28f, Synth.Note(88), Synth.Note(88), 0.5f, Synth.Wave.Square, 0.002f, 0.22f);
        return Synth.Normalize(b, 0.6f);
    }

    private static float[] Hit()
    {
        var b = Synth.Buffer(0.22f);
        Synth.Tone(b, 0, 0.16f, 160, 55, 0.9f, Synth.Wave.Sine, 0.001f, 0.14f);
        Synth.Noise(b, 0, 0.09f, 0.6f, 0.55f, 0.001f, 0.08f, 11);
        Synth.Noise(b, 0, 0.02f, 0.4f, 0.05f, 0.0005f, 0.018f, 12);
        return Synth.Normalize(b, 0.85f);
    }

    private static float[] Arrow()
    {
        var b = Synth.Buffer(0.4f);
        Synth.Pluck(b, 0, 0.18f, 196, 0.5f, 3, 0.985f);
        var w = Synth.Buffer(0.4f);
        Synth.Noise(w, 0.02f, 0.36f, 0.5f, 0.35f, 0.08f, 0.25f, 5);
        // Both buffers are made with the same 0.4 s length, so the index is valid in w as well.
        for (var i = 0; i < b.Length; i++) b[i] += w[i];
        return Synth.Normalize(b, 0.7f);
    }

    private static float[] Explosion()
    {
        var b = Synth.Buffer(1.4f);
        Synth.Noise(b, 0, 1.4f, 1f, 0.92f, 0.003f, 1.2f, 21);
        Synth.Noise(b, 0, 0.25f, 0.5f, 0.3f, 0.001f, 0.22f, 22);
        Synth.Tone(b, 0, 0.9f, 90, 28, 0.9f, Synth.Wave.Sine, 0.002f, 0.8f);
        // Shapes the sum of the three layers, so it has to follow them; a layer added after this
        // line would miss the common decay.
        Synth.Shape(b, t => Synth.Decay(t, 0.45f));
        return Synth.Normalize(b, 0.95f);
    }

    private static float[] Victory()
    {
        var b = Synth.Buffer(1.9f);
        int[] notes = { 72, 76, 79, 84 };
        for (var i = 0; i < notes.Length; i++)
        {
            // The notes start at 0, 0.13, 0.26 and 0.39 s. The first three last 0.22 s and overlap
            // the next; the last runs to 1.89 s, just inside the 1.9 s buffer.
            var start = i * 0.13f;
            var len = i == notes.Length - 1 ? 1.5f : 0.22f;
            // Index 3 here and the 0.39 s start used below both stand for the last of four notes,
            // so they must follow any change to the array or the 0.13 s step.
            Synth.Tone(b, start, len, Synth.Note(notes[i]), Synth.Note(notes[i]), 0.4f, Synth.Wave.Square, 0.004f, len * 0.6f, i == 3 ? 5.5f : 0);
            Synth.Tone(b, start, len, Synth.Note(notes[i] - 12), Synth.Note(notes[i] - 12), 0.25f, Synth.Wave.Triangle, 0.004f, len * 0.6f);
        }
        // the held chord under the last note
        foreach (var n in new[] { 60, 64, 67 }) Synth.Tone(b, 0.39f, 1.5f, Synth.Note(n), Synth.Note(n), 0.18f, Synth.Wave.Triangle, 0.02f, 1.1f);
        Synth.Noise(b, 0.39f, 0.5f, 0.12f, 0.05f, 0.001f, 0.45f, 31);
        return Synth.Normalize(b, 0.8f);
    }

    private static float[] Defeat()
    {
        var b = Synth.Buffer(2.4f);
        // a low minor chord that sinks a semitone
        foreach (var n in new[] { 45, 48, 52, 57 })
        {
            Synth.Tone(b, 0, 2.4f, Synth.Note(n), Synth.Note(n - 1), 0.3f, Synth.Wave.Saw, 0.06f, 1.6f);
            // A second layer 0.3 percent sharp at both ends of the glide, so it stays equally
            // detuned against the saw and beats slowly with it.
            Synth.Tone(b, 0, 2.4f, Synth.Note(n) * 1.003f, Synth.Note(n - 1) * 1.003f, 0.2f, Synth.Wave.Triangle, 0.06f, 1.6f);
        }
        // soften the saw with a running average
        var lp = 0f;
        // Each step moves lp 12 percent of the way to the raw sample, which is read before it is
        // overwritten: a jump from 0 to 1 gives 0.12, then 0.2256. This lowers the level, so
        // normalizing comes afterwards.
        for (var i = 0; i < b.Length; i++) b[i] = lp += (b[i] - lp) * 0.12f;
        return Synth.Normalize(b, 0.75f);
    }

    private static float[] Summon()
    {
        var b = Synth.Buffer(0.9f);
        Synth.Tone(b, 0, 0.9f, 300, 900, 0.35f, Synth.Wave.Sine, 0.1f, 0.4f, 7);
        // Runs at 1.5 times the first tone's frequencies, a fifth higher, and enters 0.1 s later;
        // 0.1 + 0.8 ends with the 0.9 s buffer.
        Synth.Tone(b, 0.1f, 0.8f, 450, 1350, 0.25f, Synth.Wave.Triangle, 0.1f, 0.4f, 6);
        Synth.Noise(b, 0, 0.9f, 0.15f, 0.1f, 0.3f, 0.4f, 41);
        return Synth.Normalize(b, 0.6f);
    }

    // ---- music: short loops whose tails wrap round to the start, so they repeat without a seam ----

    private static float[] MenuTheme()
    {
        const float beat = 60f / 96f;
        const int bars = 8;
        // Exactly 32 beats of 0.625 s, 20 s in all. The length must stay a whole number of bars,
        // or the wrapped tails and the repeat fall off the beat.
        var b = Synth.Buffer(bars * 4 * beat);
        // C - Am - F - G, twice; the second time the melody answers
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % 4];
            var t0 = bar * 4 * beat;
            // The closing true asks for the wrap of the tail past the buffer's end; every note of
            // a theme needs it, while the one-shot sounds leave it out.
            foreach (var n in chord) Synth.Tone(b, t0, 4 * beat, Synth.Note(n), Synth.Note(n), 0.1f, Synth.Wave.Triangle, 0.25f, 0.5f, 0, true);
            Synth.Tone(b, t0, 2 * beat, Synth.Note(chord[0] - 24), Synth.Note(chord[0] - 24), 0.28f, Synth.Wave.Sine, 0.01f, 0.3f, 0, true);
            // 17 below the chord root is 7 above the bass note of the first half bar, a fifth: for
            // C, 36 and then 43.
            Synth.Tone(b, t0 + 2 * beat, 2 * beat, Synth.Note(chord[0] - 17), Synth.Note(chord[0] - 17), 0.22f, Synth.Wave.Sine, 0.01f, 0.3f, 0, true);
            for (var k = 0; k < 8; k++)
            {
                // Climbs the three chord notes, repeats them an octave up, then starts again: for
                // C, 60 64 67 72 76 79 60 64, each raised by another 12 when plucked. Chords must
                // have three notes for k % 3.
                var n = chord[k % 3] + (k >= 3 && k < 6 ? 12 : 0);
                Synth.Pluck(b, t0 + k * beat / 2, beat * 0.9f, Synth.Note(n + 12), 0.12f, bar * 16 + k, 0.994f, true);
            }
        }
        // One entry per beat, so the 32 entries match 8 bars of 4; -1 is a rest.
        int[] melody = { 76, 74, 72, 74, 76, 76, 76, -1, 74, 74, 74, -1, 76, 79, 79, -1, 76, 74, 72, 74, 76, 76, 76, 76, 74, 74, 76, 74, 72, -1, -1, -1 };
        for (var i = 0; i < melody.Length; i++)
        {
            if (melody[i] < 0) continue;
            Synth.Tone(b, i * beat, beat * 0.95f, Synth.Note(melody[i]), Synth.Note(melody[i]), 0.16f, Synth.Wave.Square, 0.01f, beat * 0.5f, 5, true);
        }
        return Synth.Normalize(b, 0.55f);
    }

    private static float[] BattleTheme()
    {
        const float beat = 60f / 132f;
        const int bars = 8;
        var b = Synth.Buffer(bars * 4 * beat);
        // Am - F - G - Em with a driving bass and drums
        int[] roots = { 45, 41, 43, 40 };
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 }, new[] { 52, 55, 59 } };
        for (var bar = 0; bar < bars; bar++)
        {
            var t0 = bar * 4 * beat;
            var root = roots[bar % 4];
            for (var e = 0; e < 8; e++)
            {
                // The fourth and eighth half beats jump up a fifth: over root 45 the bar runs 45
                // 45 45 52 45 45 45 52.
                var n = root + (e % 4 == 3 ? 7 : 0);
                Synth.Tone(b, t0 + e * beat / 2, beat * 0.45f, Synth.Note(n), Synth.Note(n), 0.22f, Synth.Wave.Saw, 0.003f, beat * 0.3f, 0, true);
            }
            foreach (var n in chords[bar % 4])
            {
                Synth.Tone(b, t0, beat * 1.5f, Synth.Note(n), Synth.Note(n), 0.07f, Synth.Wave.Square, 0.01f, beat * 0.8f, 0, true);
                // The second stab falls half a beat after the third beat and ends at 3.9 beats,
                // within its bar.
                Synth.Tone(b, t0 + 2.5f * beat, beat * 1.4f, Synth.Note(n), Synth.Note(n), 0.06f, Synth.Wave.Square, 0.01f, beat * 0.8f, 0, true);
            }
            for (var k = 0; k < 4; k++)
            {
                // kick on every beat, snare on two and four, hats between
                Synth.Tone(b, t0 + k * beat, 0.18f, 110, 42, 0.55f, Synth.Wave.Sine, 0.001f, 0.16f, 0, true);
                if (k % 2 == 1) Synth.Noise(b, t0 + k * beat, 0.16f, 0.3f, 0.25f, 0.001f, 0.14f, bar * 8 + k, true);
                // The offset of 100 keeps these numbers, 100 to 159, apart from the snare's, which
                // reach 59 at most.
                Synth.Noise(b, t0 + (k + 0.5f) * beat, 0.04f, 0.1f, 0.0f, 0.001f, 0.035f, 100 + bar * 8 + k, true);
            }
        }
        int[] melody = { 69, -1, 72, 71, 69, -1, 64, -1, 65, -1, 69, 67, 65, 64, 62, -1, 67, -1, 71, 69, 67, -1, 62, -1, 64, 67, 71, 69, 68, -1, 64, -1 };
        for (var i = 0; i < melody.Length; i++)
        {
            // Tested on the raw entry, because adding 12 below would turn the rest marker -1 into
            // the valid note 11.
            if (melody[i] < 0) continue;
            var start = i * beat;
            Synth.Tone(b, start, beat * 0.9f, Synth.Note(melody[i] + 12), Synth.Note(melody[i] + 12), 0.1f, Synth.Wave.Triangle, 0.01f, beat * 0.4f, 5, true);
        }
        return Synth.Normalize(b, 0.6f);
    }
}
