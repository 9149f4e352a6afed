using TwinKeeps.Engine;

namespace TwinKeeps.Game;

/// <summary>
/// The coin balance as every screen reads it. A profile that never stored "Coins" starts with 500
/// coins, the amount the battle pays into and level selection shows, so a new player can spend what
/// the menus show.
/// </summary>
public static class Wallet
{
    /// <summary>The balance of a profile that has not stored one yet.</summary>
    public const int StartingCoins = 500;

    /// <summary>The coin balance.</summary>
    public static int Coins(IPreferenceStore store) => store.GetInt(ProfileKeys.Coins, StartingCoins);
}
