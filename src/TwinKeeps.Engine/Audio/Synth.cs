namespace TwinKeeps.Engine;

/// <summary>Small building blocks for sounds made in code: tones, noise, envelopes and mixing into a buffer.</summary>
public static class Synth
{
    /// <summary>Samples per second of every synthesised clip.</summary>
    public const int Rate = 22050;

    /// <summary>Tone shapes.</summary>
    public enum Wave
    {
        /// <summary>Pure sine.</summary>
        Sine,
        /// <summary>Soft, hollow triangle.</summary>
        Triangle,
        /// <summary>Bright square (a little softened).</summary>
        Square,
        /// <summary>Buzzy saw.</summary>
        Saw,
    }

    /// <summary>A buffer of the given length in seconds.</summary>
    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    /// <summary>The frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>One sample of a wave at a phase in cycles.</summary>
    public static float Osc(Wave w, double phase)
    {
        var p = (float)(phase - Math.Floor(phase));
        return w switch
        {
            Wave.Sine => MathF.Sin(2 * MathF.PI * p),
            Wave.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
            Wave.Square => MathF.Tanh(3 * MathF.Sin(2 * MathF.PI * p)) * 0.8f,
            _ => 2 * p - 1,
        };
    }

    /// <summary>
    /// Adds a tone to a buffer: start and length in seconds, frequency sweeping from <paramref name="f0"/> to
    /// <paramref name="f1"/>, an attack and an exponential-like release; positions past the end wrap round
    /// when <paramref name="wrap"/> is set (seamless loops).
    /// </summary>
    public static void Tone(float[] buf, float start, float length, float f0, float f1, float gain, Wave w = Wave.Sine,
        float attack = 0.005f, float release = 0.1f, float vibrato = 0f, bool wrap = false)
    {
        var s0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var k = i / (float)Math.Max(1, n - 1);
            var f = f0 + (f1 - f0) * k;
            if (vibrato > 0) f *= 1 + 0.006f * MathF.Sin(2 * MathF.PI * vibrato * t) * MathF.Min(1, t * 3);
            phase += f / Rate;
            var env = Envelope(t, length, attack, release);
            var idx = s0 + i;
            if (wrap) idx %= buf.Length;
            else if (idx >= buf.Length) break;
            if (idx < 0) continue;
            buf[idx] += gain * env * Osc(w, phase);
        }
    }

    /// <summary>Adds filtered noise: <paramref name="smooth"/> from 0 (white) toward 1 (dull rumble).</summary>
    public static void Noise(float[] buf, float start, float length, float gain, float smooth, float attack, float release, int seed, bool wrap = false)
    {
        var rng = new Random(seed);
        var s0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var white = (float)(rng.NextDouble() * 2 - 1);
            lp += (white - lp) * (1 - smooth);
            var idx = s0 + i;
            if (wrap) idx %= buf.Length;
            else if (idx >= buf.Length) break;
            buf[idx] += gain * Envelope(t, length, attack, release) * lp * (smooth > 0.5f ? 1 + smooth * 3 : 1);
        }
    }

    /// <summary>A plucked string (Karplus-Strong) added to a buffer.</summary>
    public static void Pluck(float[] buf, float start, float length, float freq, float gain, int seed, float damping = 0.996f, bool wrap = false)
    {
        var rng = new Random(seed);
        var period = Math.Max(2, (int)(Rate / freq));
        var ring = new float[period];
        for (var i = 0; i < period; i++) ring[i] = (float)(rng.NextDouble() * 2 - 1);
        var s0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        for (var i = 0; i < n; i++)
        {
            var a = ring[i % period];
            var b = ring[(i + 1) % period];
            ring[i % period] = (a + b) * 0.5f * damping;
            var idx = s0 + i;
            if (wrap) idx %= buf.Length;
            else if (idx >= buf.Length) break;
            var t = i / (float)Rate;
            buf[idx] += gain * a * Envelope(t, length, 0.001f, 0.05f);
        }
    }

    /// <summary>Attack ramp, sustain, release ramp at the end.</summary>
    public static float Envelope(float t, float length, float attack, float release)
    {
        var a = attack <= 0 ? 1 : MathF.Min(1, t / attack);
        var left = length - t;
        var r = release <= 0 ? 1 : MathF.Min(1, left / release);
        return MathF.Max(0, a * r * r);
    }

    /// <summary>A decaying envelope exp(-t / tau).</summary>
    public static float Decay(float t, float tau) => MathF.Exp(-t / tau);

    /// <summary>Scales a buffer so its loudest sample has the given peak, with a soft limit.</summary>
    public static float[] Normalize(float[] buf, float peak = 0.9f)
    {
        var max = 0f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return buf;
        var k = peak / max;
        for (var i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * k * 1.1f) / MathF.Tanh(1.1f);
        return buf;
    }

    /// <summary>Multiplies a buffer by an envelope function of time.</summary>
    public static void Shape(float[] buf, Func<float, float> env)
    {
        for (var i = 0; i < buf.Length; i++) buf[i] *= env(i / (float)Rate);
    }
}
