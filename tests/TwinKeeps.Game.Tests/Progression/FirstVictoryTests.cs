using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Simulation;

namespace TwinKeeps.Game.Tests.Progression;

public class FirstVictoryTests
{
    [Fact]
    public void The_first_victory_of_a_level_pays_copies_of_a_card_through_the_reward_box()
    {
        var store = new MemoryPreferenceStore();
        var army = new List<Placement>();
        for (var i = 0; i < 10; i++) army.Add(new Placement(5, -18 + 4 * i, -24)); // the gold buys one crossbowman, who wins the first level
        var result = BattleSimulator.Run(0, new Deployment(army), 3, 240, store);
        Assert.Equal("victory", result.Result);

        var paid = Enumerable.Range(0, 16).Where(c => store.GetInt("CardsFound" + c, 1) > 1).ToArray();
        var card = Assert.Single(paid);
        Assert.True(ProfileKeys.IsUnlocked(store, card));
        Assert.Equal(1, store.GetInt("levelRewarded0"));
        // the box paid copies, not experience: the points are the battle's own reward
        Assert.Equal(result.XpPaid, store.GetInt("Xp"));
        Assert.Equal(1 + result.XpPaid, store.GetInt("CardsFound" + card));
    }
}
