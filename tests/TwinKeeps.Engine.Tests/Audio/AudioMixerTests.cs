/*
 * Checks the mixer's decibel arithmetic and that sound sources keep their play state with no
 * device. A group's gain is its own level, turned from decibels to a linear factor, times the
 * master volume. Levels are set through named parameters and brought into range when stored, so
 * the tests read them back as well as the gain that results.
 */
using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Audio;

public class AudioMixerTests
{
    [Theory]
    // linear slider value -> decibels (20 log10), the volume screen's conversion
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.75f, -2.4988f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0f, -80f)]
    public void DecibelsFromSliderValues(float linear, float db)
    {
        Assert.Equal(db, AudioMixer.LinearToDecibels(linear), 3);
        // Zero has no way back: by the plain formula -80 dB is 0.0001, which differs from 0 at
        // four decimals.
        if (linear > 0) Assert.Equal(linear, AudioMixer.DecibelsToLinear(db), 4);
    }

    [Fact]
    public void GroupGainsFollowTheirParameterAndTheMaster()
    {
        var m = new AudioMixer();
        Assert.True(m.SetFloat("MusicVol", 20f * MathF.Log10(0.5f)));
        Assert.True(m.SetFloat("SfxVol", 0f));
        Assert.Equal(0.5f, m.GainOf("Music"), 4);
        Assert.Equal(1f, m.GainOf("Sfx"), 4);
        m.MasterVolume = 0.5f;
        // Music is at half through its own parameter and halved again by the master: 0.5 x 0.5 =
        // 0.25.
        Assert.Equal(0.25f, m.GainOf("Music"), 4);
        Assert.Equal(0.5f, m.GainOf("Sfx"), 4);
        // A name the mixer does not know is refused by the return value, not by an exception.
        Assert.False(m.SetFloat("Nope", 1f));
    }

    [Fact]
    public void SilentAndOutOfRangeLevelsAreKeptSane()
    {
        var m = new AudioMixer();
        // a slider at 0 gives 20 log10(0) = minus infinity: that is silence, not a broken mixer
        m.SetFloat("MusicVol", 20f * MathF.Log10(0f));
        Assert.True(m.GetFloat("MusicVol", out var db));
        Assert.Equal(AudioMixer.MinDecibels, db);
        Assert.Equal(0f, m.GainOf("Music"));
        // NaN passes through ordinary comparisons unnoticed, so it needs a check of its own; it
        // has to end as silence.
        m.SetFloat("SfxVol", float.NaN);
        Assert.Equal(0f, m.GainOf("Sfx"));
        m.SetFloat("SfxVol", 100f);
        m.GetFloat("SfxVol", out db);
        Assert.Equal(AudioMixer.MaxDecibels, db);
        m.MasterVolume = 3f;
        Assert.Equal(1f, m.MasterVolume);
        m.MasterVolume = -1f;
        Assert.Equal(0f, m.MasterVolume);
    }

    [Fact]
    public void WithoutASoundDeviceSourcesStaySilentAndWork()
    {
        var host = new HeadlessHost();
        var src = host.Game.CreateObject("Music").AddComponent<AudioSource>();
        src.Clip = new AudioClip("hum", Synth.Normalize(Tone(2f)));
        src.Loop = true;
        src.Play();
        src.PlayOneShot(new AudioClip("blip", Synth.Normalize(Tone(0.05f))));
        host.Frames(3);
        // Playing is a state of the source and not of a device: the looping clip counts as playing
        // until Stop.
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    private static float[] Tone(float seconds)
    {
        var b = Synth.Buffer(seconds);
        Synth.Tone(b, 0, seconds, 440, 440, 0.5f);
        return b;
    }
}
