/*
 * Pins the experience and coins that LevelRewards pays at sample levels, including neighbours
 * across a band edge: level 9 pays 5000 coins and level 10 pays 10000, while experience stays at
 * 300.
 */
namespace TwinKeeps.Game.Tests.Shared;

public class LevelRewardsTests
{
    [Theory]
    [InlineData(0, 25, 200)]
    [InlineData(4, 145, 2600)]
    [InlineData(6, 265, 5000)]
    [InlineData(9, 300, 5000)]
    [InlineData(10, 300, 10000)]
    [InlineData(20, 300, 15000)]
    [InlineData(29, 300, 15000)]
    [InlineData(30, 300, 20000)]
    [InlineData(40, 300, 25000)]
    [InlineData(99, 300, 25000)]
    public void A_victory_pays_by_the_level_formula_up_to_each_band_cap(int level, int xp, int coins)
    {
        Assert.Equal(xp, LevelRewards.Xp(level));
        Assert.Equal(coins, LevelRewards.Coins(level));
    }
}
