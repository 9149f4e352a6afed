using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>One level button: number, rewards, lock and the best stars of its level.</summary>
public sealed class LevelBtn : Component
{
    /// <summary>Zero-based index of this button's level.</summary>
    public int LeveLId;
    /// <summary>Lock overlay.</summary>
    public SceneObject? xLock;
    /// <summary>Reward display (coins and experience).</summary>
    public SceneObject? rewards;
    /// <summary>Cleared when the level is found unlocked.</summary>
    public bool Locked = true;
    /// <summary>The three star images, hidden until earned.</summary>
    public SceneObject[] Stars = Array.Empty<SceneObject>();
    /// <summary>Level number.</summary>
    public Text? _levelName;
    /// <summary>Coin reward text.</summary>
    public Text? coinsText;
    /// <summary>Experience reward text.</summary>
    public Text? xpText;
    /// <summary>Coin reward of a victory in this level.</summary>
    public int coins;
    /// <summary>Experience reward of a victory in this level.</summary>
    public int xp;

    /// <inheritdoc />
    protected override void OnStart()
    {
        xp = LevelRewards.Xp(LeveLId);
        coins = LevelRewards.Coins(LeveLId);
        if (_levelName is not null) _levelName.Value = (LeveLId + 1).ToString();
        if (coinsText is not null) coinsText.Value = coins.ToString();
        if (xpText is not null) xpText.Value = xp.ToString();
        var unlocked = Math.Max(1, Store.GetInt(ProfileKeys.ULevels, 1)); // level 1 is always open
        var button = Object.GetComponent<Button>();
        if (LeveLId < unlocked)
        {
            Locked = false;
            rewards?.SetActive(true);
            xLock?.SetActive(false);
            if (button is not null) button.Interactable = true;
            var s = Store.GetInt(ProfileKeys.LevelStars(LeveLId), 0);
            for (var i = 0; i < Math.Min(s, Stars.Length); i++) Stars[i].SetActive(true);
        }
        else
        {
            xLock?.SetActive(true);
            rewards?.SetActive(false);
            // the button keeps its place on screen; it only stops taking presses
            if (button is not null) button.Interactable = false;
        }
    }

    /// <summary>The button's press: selects this level.</summary>
    public void SelectLevel()
    {
        if (Locked) return;
        LevelManager.LevelId = LeveLId;
        LevelManager.selected = true;
    }
}
