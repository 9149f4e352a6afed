using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Tests.Battle;

namespace TwinKeeps.Game.Tests.App;

public class DefeatConsolationTests
{
    // A battle of level 1 on the given profile, given up after some seconds of fighting (or during setup).
    private static Manager GiveUp(IPreferenceStore store, float? fightSeconds)
    {
        var f = BattleFixture.Battle(0, store);
        if (fightSeconds is { } s)
        {
            f.Manager.StartFight();
            f.Host.Seconds(s);
        }
        f.Manager.surrender();
        Assert.True(f.Host.Until(() => f.Manager.EndShown, 30));
        return f.Manager;
    }

    [Theory]
    [InlineData(null, 0, 0)]   // given up during setup
    [InlineData(1f, 0, 0)]     // given up straight after the start
    [InlineData(25f, 0, 0)]
    [InlineData(32f, 50, 10)]  // fought long enough: the consolation
    public void A_surrender_pays_the_consolation_only_after_a_fight(float? fightSeconds, int coins, int xp)
    {
        var store = new MemoryPreferenceStore();
        var m = GiveUp(store, fightSeconds);
        Assert.Equal(500 + coins, store.GetInt("Coins", 500));
        Assert.Equal(xp, store.GetInt("Xp"));
        // the panel counts up to what was paid, nothing more
        Assert.Equal(coins.ToString(), m.coinsrewardText!.Value);
        Assert.Equal(xp.ToString(), m.xprewardText!.Value);
        Assert.True(m.GameOverMenu!.ActiveSelf);
        // a defeat that paid nothing says why, one that paid says nothing more
        var noReward = m.Game.Scene.FindByNameIncludingInactive("No reward")!;
        Assert.Equal(coins == 0, noReward.ActiveInHierarchy);
        Assert.Equal(Scenes.BattleSummary.NoRewardLine, noReward.GetComponent<Text>()!.Value);
        // the level is still marked as played, and the round counted
        Assert.Equal(1, store.GetInt("levelStars0"));
        Assert.Equal(1, store.GetInt("RoundsPlayed"));
    }

    [Fact]
    public void Restarting_and_surrendering_again_and_again_earns_nothing()
    {
        var store = new MemoryPreferenceStore();
        var f = BattleFixture.Battle(0, store);
        for (var round = 0; round < 4; round++)
        {
            f.Manager.StartFight();
            f.Host.Seconds(0.5f);
            f.Manager.surrender();
            Assert.True(f.Host.Until(() => f.Manager.EndShown, 30));
            f.Manager.Restart();
            Assert.True(f.Host.Until(() => f.Deploy.characterList is { ActiveSelf: true } && !f.Manager.EndShown, 30));
        }
        Assert.Equal(500, store.GetInt("Coins", 500));
        Assert.Equal(0, store.GetInt("Xp"));
        Assert.Equal(4, store.GetInt("RoundsPlayed"));
    }
}
