/*
 * Tests how experience points turn into levels and how the reward track unlocks cards. Building
 * the manager on stored points and stepping frames carries out the level-ups and writes the new
 * level and remaining points back. Opening the rewards then walks the track over many frames,
 * unlocking the cards of each level reached. Tests therefore set the store first and wait before
 * reading results.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Progression;

namespace TwinKeeps.Game.Tests.Progression;

public class ExperienceTests
{
    private static ProgressionContent Content(ProgressionFixture f) =>
        ProgressionContent.Load(TwinKeeps.Game.Content.GameContent.FindRoot(), f.Catalogue.PlayerCharacters.Length);

    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 400)]
    [InlineData(3, 900)]
    [InlineData(5, 2500)]
    public void Each_level_needs_100_times_its_square(int level, int needed) =>
        Assert.Equal(needed, ExperienceManager.Needed(level));

    [Fact]
    public void A_fresh_profile_is_level_1_with_an_empty_bar()
    {
        var f = new ProgressionFixture();
        var m = ExperienceBuilder.Build(f.Game, content: Content(f));
        f.Host.Seconds(1f);
        Assert.Equal("1", m.xpLevelText!.Value);
        Assert.Equal("Level 1", m.xpLevelText2!.Value);
        Assert.Equal("0 / 100", m.xpNeededText!.Value);
        Assert.Equal(0f, m.xpFillBar!.FillAmount);
        Assert.False(m.XpRewardPanel!.ActiveSelf);
    }

    /// <summary>
    /// Each level-up subtracts what that level needs. From 550, level 1 takes 100 and level 2 takes
    /// 400, which leaves 50 of the 900 for level 3. One point short, 99 stays at level 1.
    /// </summary>
    [Theory]
    [InlineData(100, 2, 0, "0 / 400")]
    [InlineData(550, 3, 50, "50 / 900")]
    [InlineData(99, 1, 99, "99 / 100")]
    public void Level_ups_keep_the_surplus(int xp, int level, int left, string shown)
    {
        var f = new ProgressionFixture();
        f.Store.SetInt("Xp", xp);
        var m = ExperienceBuilder.Build(f.Game, content: Content(f));
        f.Host.Seconds(6f);
        // The default matters for 99 points: a profile with no stored level counts as level 1.
        Assert.Equal(level, f.Store.GetInt("XpLevel", 1));
        Assert.Equal(left, f.Store.GetInt("Xp"));
        Assert.Equal(shown, m.xpNeededText!.Value);
        Assert.Equal(level > 1, m.XpRewardPanel!.ActiveSelf); // opens by itself after a level-up
    }

    [Fact]
    public void Walking_the_track_to_level_3_unlocks_the_cards_of_levels_1_to_3()
    {
        var f = new ProgressionFixture();
        var content = Content(f);
        // 10 points are far below the 900 for the next level, so the walk ends at level 3.
        f.Store.SetInt("XpLevel", 3);
        f.Store.SetInt("Xp", 10);
        var m = ExperienceBuilder.Build(f.Game, content: content);
        f.Host.Frame();
        m.OpenXpRewards();
        // The walk is spread over frames, so the unlocks are complete only once it reports that it
        // has stopped.
        f.RunUntil(() => !m.TrackRunning, 30f);

        var listed = content.Track.Take(3).SelectMany(l => l.Cards).ToArray();
        var later = content.Track.Skip(3).SelectMany(l => l.Cards).ToArray();
        // Without this, an empty list would let the check on the unlocked cards pass without
        // testing anything.
        Assert.NotEmpty(listed);
        Assert.All(listed, c => Assert.Equal(1, f.Store.GetInt("uCard" + c)));
        Assert.All(later, c => Assert.Equal(0, f.Store.GetInt("uCard" + c)));
        // The eight starters count as unlocked besides the cards from the track.
        Assert.Equal((8 + listed.Length) + " / 16", m.CardsUnlockedText!.Value);
        Assert.Equal(300f, m.xpSlider!.Value);
        // Index 1 is the second entry of the track, inside the three levels walked, so its first
        // card must have lost its lock.
        var item = m.LvlBtns[1].GetComponent<xpLevel>()!.cards[0].GetComponent<xpCard>()!;
        Assert.False(item.Lock!.ActiveSelf);
        Assert.Equal(xpCard.UnlockedOutline, item.Object.GetComponent<Outline>()!.Color);
    }
}
