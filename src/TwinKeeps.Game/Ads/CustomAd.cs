namespace TwinKeeps.Game.Ads;

/// <summary>One of the publisher's other games, as the cross-promotion panel shows it.</summary>
public sealed class CustomAd
{
    /// <summary>Picture of the game (a picture id of the interface kit).</summary>
    public string AdSprite = "";
    /// <summary>The game's name.</summary>
    public string Title = "";
    /// <summary>The game's application package identifier in the store.</summary>
    public string Link = "";
    /// <summary>One line about the game.</summary>
    public string TagLine = "";
}
