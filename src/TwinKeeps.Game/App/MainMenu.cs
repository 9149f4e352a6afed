using System.Collections;
using TwinKeeps.Engine;
using TwinKeeps.Game.Ads;

namespace TwinKeeps.Game.App;

/// <summary>The main menu: coin balance, the battle, upgrade, gallery, rate-us and more-games buttons, and the first-start daily reward.</summary>
[EveryDrawnFrame]
public sealed class MainMenu : Component
{
    /// <summary>Coin balance.</summary>
    public Text? coinText;
    /// <summary>The card-upgrade panel, hidden until opened.</summary>
    public SceneObject? upgradeCardsPanel;
    /// <summary>Loading overlay with the bar.</summary>
    public SceneObject? Loading;
    /// <summary>The loading bar.</summary>
    public Image? sliderBar;
    /// <summary>The daily-reward panel.</summary>
    public SceneObject? _gDailyRewards;
    /// <summary>The change-name panel.</summary>
    public SceneObject? _gChangeName;
    /// <summary>The rating dialog.</summary>
    public SceneObject? _rateusDialogue;

    /// <inheritdoc />
    protected override void OnStart()
    {
        UpdateCoins();
        if (Store.GetInt(ProfileKeys.FirstTimeReward, 0) == 0) StartSequence(ShowReward());
    }

    /// <inheritdoc />
    protected override void OnLateFrame() => UpdateCoins(); // chests and rewards pay while the menu shows

    /// <summary>Shows the coin balance.</summary>
    public void UpdateCoins()
    {
        if (coinText is not null) coinText.Value = Wallet.Coins(Store).ToString();
    }

    /// <summary>Opens the daily rewards by itself once, half a second after the change-name panel has closed.</summary>
    public IEnumerator ShowReward()
    {
        while (true)
        {
            yield return Wait.Seconds(0.5f);
            if (_gChangeName is null || !_gChangeName.ActiveSelf)
            {
                _gDailyRewards?.SetActive(true);
                Store.SetInt(ProfileKeys.FirstTimeReward, 1);
                Store.Save();
                yield break;
            }
        }
    }

    /// <summary>The battle button: level selection behind the loading bar, never an advertisement.</summary>
    public void StartBattle()
    {
        Loading?.SetActive(true);
        BGM.Click();
        if (Store.GetInt(ProfileKeys.MenuInter, 0) < 1)
        {
            Store.SetInt(ProfileKeys.MenuInter, 1);
            Store.Save();
        }
        StartSequence(LoadNewScene(2));
    }

    /// <summary>The upgrade-cards button.</summary>
    public void UpgradeCards()
    {
        BGM.Click();
        upgradeCardsPanel?.SetActive(true);
    }

    /// <summary>The all-characters button: an interstitial on about half the presses, then the gallery.</summary>
    public void AllCharacters()
    {
        AdPlacements.AllCharacters();
        Loading?.SetActive(true);
        BGM.Click();
        StartSequence(LoadNewScene(4));
    }

    /// <summary>The rate-us button.</summary>
    public void RateUs()
    {
        _rateusDialogue?.SetActive(true);
        BGM.Click();
    }

    /// <summary>The more-games button: the publisher's page in the store.</summary>
    public void MoreGames()
    {
        StoreLinks.OpenPublisherPage(Game);
        BGM.Click();
    }

    /// <summary>Loads a scene behind a bar that follows the load's progress.</summary>
    public IEnumerator LoadNewScene(int sceneToLoad)
    {
        Loading?.SetActive(true);
        if (sliderBar is not null) sliderBar.FillAmount = 0f;
        var load = Game.LoadSceneAsync(sceneToLoad);
        yield return Wait.Seconds(0.2f);
        while (!load.IsDone)
        {
            if (sliderBar is not null) sliderBar.FillAmount = load.Progress;
            yield return null;
        }
    }
}
