/*
 * Checks that choosing a quality level loads a whole preset, that single details can be changed
 * afterwards, and that bad values are brought into range.
 */
using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Settings;

public class QualitySettingsTests
{
    [Fact]
    public void ALevelSetsItsPresetAndDetailsCanThenChange()
    {
        var q = new QualitySettings();
        var changes = 0;
        q.Changed += () => changes++;
        q.QualityLevel = 5;
        Assert.Equal("Ultra", q.QualityName);
        Assert.Equal((8, 4, AnisotropicFiltering.ForceEnable), (q.AntiAliasing, q.ShadowCascades, q.AnisotropicFiltering));
        q.AntiAliasing = 2;
        q.ShadowDistance = float.NaN;
        Assert.Equal((2, 0f), (q.AntiAliasing, q.ShadowDistance));
        // Choosing a level past the last one is clamped to 5, not refused.
        q.QualityLevel = 99;
        Assert.Equal(5, q.QualityLevel);
        q.QualityLevel = 0;
        Assert.Equal((0, 0, SkinWeights.OneBone), (q.AntiAliasing, q.VSyncCount, q.SkinWeights));
        Assert.True(changes >= 5);
    }

    [Fact]
    public void StartingValuesAreThoseOfTheirLevel()
    {
        var q = new QualitySettings();
        // Guards against the initial values and the preset table drifting apart when only one of
        // them is edited.
        var p = QualitySettings.Presets[q.QualityLevel];
        Assert.Equal(p, new QualitySettings.Preset(q.AntiAliasing, q.VSyncCount, q.TextureMipmapLimit, q.SkinWeights,
            q.AnisotropicFiltering, q.ShadowDistance, q.ShadowCascades, q.ShadowProjection));
    }

    /// <summary>
    /// The cap is the refresh rate divided by the sync count, so 144 / 3 = 48; a count of 0 gives 0
    /// without dividing.
    /// </summary>
    [Theory]
    [InlineData(0, 60, 0)]
    [InlineData(1, 60, 60)]
    [InlineData(2, 60, 30)]
    [InlineData(3, 144, 48)]
    [InlineData(1, 0, 0)]
    public void FrameCapFollowsTheSyncCount(int vsync, int refresh, int cap) =>
        Assert.Equal(cap, QualitySettings.FrameCapFor(vsync, refresh));
}
