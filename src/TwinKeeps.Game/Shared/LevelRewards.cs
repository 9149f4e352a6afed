namespace TwinKeeps.Game;

/// <summary>What a victory in a level pays: the level buttons show it and the battle pays it.</summary>
public static class LevelRewards
{
    /// <summary>Experience for level index <paramref name="levelIndex"/>: clamp(5 n² + 20, 0, 300) with n = index + 1.</summary>
    public static int Xp(int levelIndex)
    {
        long n = levelIndex + 1L;
        return (int)Math.Clamp(5 * n * n + 20, 0, 300);
    }

    /// <summary>Coins for level index <paramref name="levelIndex"/>: clamp(100 n² + 100, 0, cap) with the cap rising by tens of levels.</summary>
    public static int Coins(int levelIndex)
    {
        long n = levelIndex + 1L;
        return (int)Math.Clamp(100 * n * n + 100, 0, CoinCap(levelIndex));
    }

    /// <summary>The coin cap: 5000 below index 10, then 10000, 15000, 20000 for each ten, 25000 from 40 on.</summary>
    public static int CoinCap(int levelIndex) => levelIndex switch
    {
        < 10 => 5000,
        < 20 => 10000,
        < 30 => 15000,
        < 40 => 20000,
        _ => 25000,
    };
}
