/*
 * Checks what the end of a battle writes to the preference store, for victories and for defeats.
 * Victories come from BattleSimulator.Run with a fixed army, and defeats from Surrender, which
 * plays a battle fixture until its end is shown. The stores are in memory, except where two
 * battles in a row must be read back from disk. RecordingStore keeps a copy of the values at each
 * counted save, so a test can look at the states in between and not just the last one.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Simulation;
using TwinKeeps.Game.Tests.Battle;

namespace TwinKeeps.Game.Tests.Store;

public class BattleEndSaveTests
{
    // Remembers what each save would have put on disk.
    private sealed class RecordingStore : MemoryPreferenceStore
    {
        /// <summary>
        /// One entry per counted save, oldest first.
        /// </summary>
        public List<Dictionary<string, PreferenceValue>> Saves { get; } = new();

        public override void Save()
        {
            // The count is compared around the base call, so a Save that does not raise SaveCount
            // leaves no entry.
            var before = SaveCount;
            base.Save();
            // Copies the dictionary because Values goes on changing after the save, and a shared
            // reference would make the entries look alike.
            if (SaveCount > before) Saves.Add(new Dictionary<string, PreferenceValue>(Values));
        }
    }

    private static Deployment Army()
    {
        var army = new List<Placement>();
        // The second argument runs from -18 to 18 in steps of 4.
        for (var i = 0; i < 10; i++) army.Add(new Placement(5, -18 + 4 * i, -24)); // the gold buys one crossbowman, who wins the first level
        return new Deployment(army);
    }

    // A surrendered battle of a level index: the defeat sequence runs to its end.
    private static Manager Surrender(IPreferenceStore store, int level = 0)
    {
        // The caller's store is used, so values set beforehand are the starting profile, and the
        // returned Manager still gives the fight time t.
        var f = BattleFixture.Battle(level, store);
        f.Manager.StartFight();
        f.Host.Frames(30);
        f.Manager.surrender();
        f.Host.Until(() => f.Manager.EndShown, 30);
        return f.Manager;
    }

    [Fact]
    public void A_first_victory_reaches_the_disk_as_one_event_and_the_box_only_shows_its_card()
    {
        var store = new RecordingStore();
        var result = BattleSimulator.Run(0, Army(), 3, 240, store);
        Assert.Equal("victory", result.Result);
        // A card with no stored count reads as the default 1, so a value above 1 marks the one
        // card the victory paid.
        var card = Assert.Single(Enumerable.Range(0, 16), c => store.GetInt("CardsFound" + c, 1) > 1);

        string[] eventKeys = ["Victories", "VictoryChests", "Coins", "Xp", "ulevels", "levelStars0", "levelRewarded0",
            "CardsFound" + card, "TotalKills", "MostKills", "RoundsPlayed", "TotalTime", "Rankings"];
        // The values after the run serve as the reference for judging the earlier saves.
        var final = eventKeys.ToDictionary(k => k, k => store.Snapshot()[k]);
        // every save holds all of the victory or none of it
        foreach (var save in store.Saves)
        {
            // A key counts as paid once it holds its final value, so a save with the coins but not
            // the stars would give a number between 0 and 13 and fail.
            var paid = eventKeys.Count(k => save.TryGetValue(k, out var v) && v == final[k]);
            Assert.True(paid == 0 || paid == eventKeys.Length, $"a save held {paid} of the victory's {eventKeys.Length} keys");
        }
        // Without this, a run that never saved the victory would pass the loop above.
        Assert.Contains(store.Saves, s => s.TryGetValue("Victories", out _));
        Assert.Equal(1 + result.XpPaid, store.GetInt("CardsFound" + card)); // paid once, not again by the box
        Assert.Equal(result.Stars, store.GetInt("levelStars0"));
    }

    [Fact]
    public void Two_battles_leave_the_statistics_the_profile_box_reads()
    {
        var folder = Directory.CreateTempSubdirectory("tk-stats-").FullName;
        try
        {
            var won = BattleSimulator.Run(0, Army(), 3, 240, new FilePreferenceStore(folder, _ => { }));
            Assert.Equal("victory", won.Result);
            // A new store on the same folder reads from disk, so the values checked were really
            // written.
            var afterVictory = new FilePreferenceStore(folder, _ => { });
            // A victory gives 10 points plus 10 per star, so three stars make 40.
            Assert.Equal(10 * (1 + won.Stars), afterVictory.GetInt("Rankings"));
            var lost = Surrender(afterVictory);

            var back = new FilePreferenceStore(folder, _ => { });
            Assert.Equal(2, back.GetInt("RoundsPlayed"));
            // Manager.enemiesKilled is static and here holds the count of the surrendered battle,
            // the last one run.
            Assert.Equal(won.EnemiesKilled + Manager.enemiesKilled, back.GetInt("TotalKills"));
            Assert.Equal(Math.Max(won.EnemiesKilled, Manager.enemiesKilled), back.GetInt("MostKills"));
            // Each fight time is cut to whole seconds first, and two lost fractions add up to less
            // than 2. Fights of 10.9 and 5.9 seconds give 15 here, while their true sum is 16.8.
            Assert.InRange(back.GetInt("TotalTime"), (int)won.FightSeconds + (int)lost.t, (int)won.FightSeconds + (int)lost.t + 2);
            // The defeat takes 20 points: 40 becomes 20, and the 20 of a one-star victory becomes
            // 0.
            Assert.Equal(Math.Max(0, 10 * (1 + won.Stars) - 20), back.GetInt("Rankings"));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// A defeat is worth one star, and the larger of that and the stored value stays: 0 becomes 1,
    /// while 3 remains 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void A_defeat_keeps_a_levels_better_stars(int stored, int after)
    {
        var store = new MemoryPreferenceStore();
        if (stored > 0) store.SetInt("levelStars2", stored);
        Surrender(store, 2);
        Assert.Equal(after, store.GetInt("levelStars2"));
    }

    /// <summary>
    /// The row with 15 shows the floor, since 15 - 20 would be -5 but 0 is stored.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(15, 0)]
    [InlineData(20, 0)]
    [InlineData(75, 55)]
    public void A_defeat_takes_twenty_rating_points_but_never_below_zero(int rating, int after)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Rankings", rating);
        Surrender(store);
        Assert.Equal(after, store.GetInt("Rankings"));
    }

    [Fact]
    public void Counters_at_the_integer_limit_stay_there()
    {
        var store = new MemoryPreferenceStore();
        foreach (var k in new[] { "Victories", "VictoryChests", "Xp", "TotalKills", "RoundsPlayed", "TotalTime", "Rankings" }) store.SetInt(k, int.MaxValue);
        // Starting 5 below the limit makes the victory's coins cross it, so this covers reaching
        // the limit and not just resting on it.
        store.SetInt("Coins", int.MaxValue - 5);
        Assert.Equal("victory", BattleSimulator.Run(0, Army(), 3, 240, store).Result);
        foreach (var k in new[] { "Victories", "VictoryChests", "Coins", "Xp", "TotalKills", "RoundsPlayed", "TotalTime", "Rankings" })
            Assert.True(store.GetInt(k) == int.MaxValue, $"{k} is {store.GetInt(k)}");
        // A defeat on top must not wrap the full counters to negative numbers either. Rankings is
        // left out because a defeat lowers it.
        Surrender(store);
        Assert.Equal(int.MaxValue, store.GetInt("Coins"));
        Assert.Equal(int.MaxValue, store.GetInt("Xp"));
    }
}
