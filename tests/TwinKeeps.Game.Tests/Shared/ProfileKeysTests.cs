/*
 * Guards the stored names in ProfileKeys with one table and two tests that read it. The first test
 * compares what the code yields with the literal written beside it. The second walks ProfileKeys
 * by reflection and fails when a string constant, or a method that builds a key from an int, has
 * no matching row. Together they catch both a changed name and a newly added one.
 */
using System.Reflection;

namespace TwinKeeps.Game.Tests.Shared;

/// <summary>
/// The names under which every player's profile is stored, written out letter for letter. A key
/// renamed in the code makes a saved profile read as fresh, so it fails here. New keys are added to
/// this table.
/// </summary>
public class ProfileKeysTests
{
    /// <summary>
    /// The left side comes from the code and the right side must stay a typed literal, since
    /// building both from ProfileKeys would make the comparison pass after a rename. Indexed keys
    /// need one sample index each, and any number will do.
    /// </summary>
    public static TheoryData<string, string> Pinned => new()
    {
        { ProfileKeys.Coins, "Coins" },
        { ProfileKeys.Xp, "Xp" },
        { ProfileKeys.XpLevel, "XpLevel" },
        { ProfileKeys.ULevels, "ulevels" },
        { ProfileKeys.VictoryChests, "VictoryChests" },
        { ProfileKeys.LastChestOpened, "LastChestOpened" },
        { ProfileKeys.LastReward, "lastReward" },
        { ProfileKeys.LastRewardTime, "lastRewardTime" },
        { ProfileKeys.LastRewardTimeFormat, "yyyy/MM/dd HH:mm:ss" },
        { ProfileKeys.Victories, "Victories" },
        { ProfileKeys.PlayerName, "PlayerName" },
        { ProfileKeys.SelectedAvatar, "SelectedAvatar" },
        { ProfileKeys.FirstTime, "firstTime" },
        { ProfileKeys.Rankings, "Rankings" },
        { ProfileKeys.MostKills, "MostKills" },
        { ProfileKeys.TotalKills, "TotalKills" },
        { ProfileKeys.RoundsPlayed, "RoundsPlayed" },
        { ProfileKeys.TotalTime, "TotalTime" },
        { ProfileKeys.MusicVolume, "MusicVolume" },
        { ProfileKeys.SfxVolume, "SfxVolume" },
        { ProfileKeys.Quality, "Quality" },
        { ProfileKeys.QualityLevel, "QualityLevel" },
        { ProfileKeys.AntiAliasing, "AntiAliasing" },
        { ProfileKeys.Vsync, "Vsync" },
        { ProfileKeys.TextureQuality, "textureQuality" },
        { ProfileKeys.BlendWeights, "blendWeights" },
        { ProfileKeys.AnisotropicFiltering, "anisotropicFiltering" },
        { ProfileKeys.ShadowDistance, "shadowDistance" },
        { ProfileKeys.ShadowCascades, "shadowCascades" },
        { ProfileKeys.ShadowProjection, "shadowProjection" },
        { ProfileKeys.AmbientLight, "ambientLight" },
        { ProfileKeys.Volume, "volume" },
        { ProfileKeys.CamMoveSpeed, "camMoveSpeed" },
        { ProfileKeys.CamZoomSpeed, "camZoomSpeed" },
        { ProfileKeys.CamMouseSensitivity, "camMouseSensitivity" },
        { ProfileKeys.CamClampAngle, "camClampAngle" },
        { ProfileKeys.FirstTimeReward, "firstTimeReward" },
        { ProfileKeys.MenuInter, "menuInter" },
        { ProfileKeys.LevelSelection, "LevelSelection" },
        { ProfileKeys.PauseBtnAd, "PauseBtnAd" },
        { ProfileKeys.DontShowTutorial, "DontShowTutorial" },
        { ProfileKeys.NoAds, "noAds" },
        { ProfileKeys.StarRating, "StarRating" },
        { ProfileKeys.LastJoinAddress, "LastJoinAddress" },
        { ProfileKeys.LastPort, "LastPort" },
        { ProfileKeys.FreeCoinsToday, "freeCoinsToday" },
        { ProfileKeys.UCard(12), "uCard12" },
        { ProfileKeys.CardsFound(3), "CardsFound3" },
        { ProfileKeys.P(5), "P5" },
        { ProfileKeys.DeckCard(0), "DeckCard0" },
        { ProfileKeys.LevelStars(4), "levelStars4" },
        { ProfileKeys.LevelRewarded(29), "levelRewarded29" },
        { ProfileKeys.Achievement(7), "Achievement7" },
        { ProfileKeys.Killed(10), "Killed10" },
        { ProfileKeys.Spawned(0), "Spawned0" },
    };

    /// <summary>
    /// Assert.Equal on strings is case-sensitive, so changing "volume" to "Volume" fails here too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pinned))]
    public void A_stored_key_keeps_its_name(string key, string stored) => Assert.Equal(stored, key);

    /// <summary>
    /// Constants are matched by value and not by member name, so two constants holding the same
    /// text would share one row.
    /// </summary>
    [Fact]
    public void Every_key_of_the_profile_is_pinned_in_the_table()
    {
        // Takes the second column, the typed literals, so the check does not depend on what the
        // code returns.
        var literals = Pinned.Select(row => (string)row[1]).ToHashSet(StringComparer.Ordinal);
        // Cutting trailing digits turns a sample such as "uCard12" into the prefix "uCard", which
        // is what the key methods are checked against below.
        var prefixes = literals.Select(l => l.TrimEnd("0123456789".ToCharArray())).ToHashSet(StringComparer.Ordinal);
        var type = typeof(ProfileKeys);
        // IsLiteral picks const fields, so a static readonly string would pass unnoticed. The date
        // format is a const string as well, which is why it needs a row although it is not a key.
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(string)))
            Assert.True(literals.Contains((string)f.GetRawConstantValue()!), $"ProfileKeys.{f.Name} is not pinned");
        // Selects public static methods that return a string and take exactly one int, the shape
        // of the indexed keys. A key method with other parameters is not covered by this loop.
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static)
                     .Where(m => m.ReturnType == typeof(string) && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(int)))
        {
            // The single digit 7 lets [..^1] strip exactly the index: UCard gives "uCard7", which
            // leaves "uCard", and that must be among the prefixes.
            var composed = (string)m.Invoke(null, [7])!;
            Assert.True(composed.EndsWith('7') && prefixes.Contains(composed[..^1]), $"ProfileKeys.{m.Name} is not pinned");
        }
    }
}
