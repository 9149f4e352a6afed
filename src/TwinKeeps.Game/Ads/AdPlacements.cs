using TwinKeeps.Engine;

namespace TwinKeeps.Game.Ads;

/// <summary>
/// Every place where the game asks for an advertisement, with the rule that decides it, so the
/// screens only call the one that matches their button. Each works without an advertising object
/// in the scene (it then shows nothing); the coin flips are drawn from the game's random source
/// either way, and a skipped interstitial writes the log line "Chartboost".
/// </summary>
public static class AdPlacements
{
    /// <summary>The log line written where an interstitial was due but the rule passed it over.</summary>
    public const string Passed = "Chartboost";

    private static GameInstance Game => GameInstance.Active;
    private static AdsManager? Ads => AdsManager.instance;

    /// <summary>Battle: the fight begins — the banner.</summary>
    public static void FightBegins() => Ads?.ShowBanner();

    /// <summary>
    /// Battle: pause. Never an interstitial on the first pause ever ("PauseBtnAd" becomes 1 and the
    /// store is saved); afterwards an interstitial on a coin flip of 0, else the "Chartboost" line.
    /// </summary>
    public static void BattlePaused()
    {
        var store = Game.Store;
        if (store.GetInt(ProfileKeys.PauseBtnAd, 0) < 1)
        {
            store.SetInt(ProfileKeys.PauseBtnAd, 1);
            store.Save();
            return;
        }
        CoinFlipInterstitial();
    }

    /// <summary>Battle: restart — the banner goes, then an interstitial on a coin flip of 0, else the "Chartboost" line.</summary>
    public static void BattleRestart()
    {
        Ads?.CloseBanner();
        CoinFlipInterstitial();
    }

    /// <summary>Battle: back to the main menu — the banner goes, then a plain video.</summary>
    public static void BattleToMainMenu()
    {
        Ads?.CloseBanner();
        Ads?.ShowVidmo();
    }

    /// <summary>Battle: the victory or defeat sequence begins — the banner goes.</summary>
    public static void BattleEnded() => Ads?.CloseBanner();

    /// <summary>
    /// Level selection: play. Never on the first press ever ("LevelSelection" becomes 1 and the store
    /// is saved); afterwards an interstitial for an even level index, else the "Chartboost" line.
    /// </summary>
    public static void LevelPlay(int levelId)
    {
        var store = Game.Store;
        if (store.GetInt(ProfileKeys.LevelSelection, 0) < 1)
        {
            store.SetInt(ProfileKeys.LevelSelection, 1);
            store.Save();
            return;
        }
        if (levelId % 2 == 0) Ads?.ShowInter();
        else Game.Log.Write(Passed);
    }

    /// <summary>Level selection: back — a plain video.</summary>
    public static void LevelBack() => Ads?.ShowVidmo();

    /// <summary>Main menu: all characters — an interstitial on a coin flip of 0, else the "Chartboost" line.</summary>
    public static void AllCharacters() => CoinFlipInterstitial();

    private static void CoinFlipInterstitial()
    {
        if (Game.Random.Range(0, 2) == 0) Ads?.ShowInter();
        else Game.Log.Write(Passed);
    }
}
