/*
 * Checks that settings read from a preference store fall back to the caller's default when they
 * are absent or unusable, and that only unusable values are logged.
 */
namespace TwinKeeps.Engine.Tests;

public class StoredSettingTests
{
    /// <summary>
    /// Both limits, 2 and 40, are allowed. A value outside them becomes the default 6 and not the
    /// nearest limit, so 1.99 does not turn into 2.
    /// </summary>
    [Theory]
    [InlineData(12f, 12f)]
    [InlineData(2f, 2f)]
    [InlineData(40f, 40f)]
    [InlineData(float.NaN, 6f)]
    [InlineData(float.PositiveInfinity, 6f)]
    [InlineData(float.NegativeInfinity, 6f)]
    [InlineData(1e30f, 6f)]
    [InlineData(1.99f, 6f)]
    [InlineData(-5f, 6f)]
    public void A_stored_float_is_used_only_when_finite_and_in_range(float stored, float used)
    {
        var store = new MemoryPreferenceStore();
        store.SetFloat("camMoveSpeed", stored);
        var log = new List<string>();
        Assert.Equal(used, StoredSetting.Float(store, "camMoveSpeed", 6f, 2f, 40f, log.Add));
        // The second read must give the same value without logging again.
        Assert.Equal(used, StoredSetting.Float(store, "camMoveSpeed", 6f, 2f, 40f, log.Add));
        // said once, naming the key, when the default stands in
        Assert.Equal(used == stored ? 0 : 1, log.Count);
        if (log.Count == 1) Assert.Contains("\"camMoveSpeed\"", log[0]);
    }

    [Fact]
    public void An_absent_setting_or_an_int_out_of_range_reads_as_the_default()
    {
        var store = new MemoryPreferenceStore();
        var log = new List<string>();
        Assert.Equal(0.75f, StoredSetting.Float(store, "MusicVolume", 0.75f, 0f, 1f, log.Add));
        store.SetInt("QualityLevel", 99);
        Assert.Equal(3, StoredSetting.Int(store, "QualityLevel", 3, 0, 5, log.Add));
        store.SetInt("QualityLevel", 5);
        Assert.Equal(5, StoredSetting.Int(store, "QualityLevel", 3, 0, 5, log.Add));
        // The one line comes from the 99; the absent key and the valid 5 add none.
        Assert.Single(log);
    }
}
