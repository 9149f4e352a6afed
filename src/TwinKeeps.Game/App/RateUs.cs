using System.Collections;
using TwinKeeps.Engine;
using TwinKeeps.Game.Ads;

namespace TwinKeeps.Game.App;

/// <summary>The rating dialog: five star buttons; 4 or 5 stars open the game's store page, fewer only thank the player.</summary>
public sealed class RateUs : Component
{
    /// <summary>The message shown to a player who rated 1 to 3 before.</summary>
    public const string ChangedYourMind = "Have you changed your mind \n Please Let us know";

    /// <summary>The five lit stars, hidden until lit.</summary>
    public SceneObject[] Stars = Array.Empty<SceneObject>();
    /// <summary>The message line.</summary>
    public Text? messageText;
    /// <summary>The thanks dialog.</summary>
    public SceneObject? ThanksDialogue;

    /// <inheritdoc />
    protected override void OnStart()
    {
        var r = Store.GetInt(ProfileKeys.StarRating, 0);
        if (r is >= 1 and <= 3)
        {
            if (messageText is not null) messageText.Value = ChangedYourMind;
            StartSequence(showStars(r, false));
        }
    }

    /// <summary>Star button i (1 to 5): stores the rating and lights the stars.</summary>
    public void StarRating(int i)
    {
        Store.SetInt(ProfileKeys.StarRating, i);
        Store.Save();
        StartSequence(showStars(i, true));
    }

    /// <summary>Lights i stars a tenth of a second apart; 4 or more open the store page; then thanks when asked.</summary>
    public IEnumerator showStars(int i, bool xxx)
    {
        for (var j = 0; j < i; j++)
        {
            if (j < Stars.Length) Stars[j].SetActive(true);
            yield return Wait.Seconds(0.1f);
        }
        if (i >= 4) StoreLinks.OpenGamePage(Game);
        if (xxx) ThanksDialogue?.SetActive(true);
    }
}
