/*
 * Walks through every clip name in the sound bank and checks that its samples are finite, loud
 * enough, unclipped and of a plausible length, that lookups are cached, and that an unknown name
 * gives null.
 */
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Tests.Look;

public class SoundBankTests
{
    [Fact]
    public void EveryClipIsAudibleBoundedAndOfASensibleLength()
    {
        foreach (var name in SoundBank.Names)
        {
            var clip = SoundBank.Get(name);
            Assert.Same(clip, SoundBank.Get(name));
            Assert.Equal(name, clip.Name);
            var peak = clip.Samples.Max(MathF.Abs);
            Assert.True(peak is > 0.2f and <= 1f, $"{name} peaks at {peak}");
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
            // Names starting with "music" may last up to 40 seconds, others 3.
            var longest = name.StartsWith("music", StringComparison.Ordinal) ? 40f : 3f;
            Assert.InRange(clip.Length, 0.02f, longest);
        }
        Assert.Null(SoundBank.TryGet("nope"));
    }
}
