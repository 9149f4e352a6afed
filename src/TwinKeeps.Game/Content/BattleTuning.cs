namespace TwinKeeps.Game.Content;

/// <summary>Battle-wide tuning from content/battle/tuning.json.</summary>
public sealed class BattleTuning
{
    /// <summary>Copies needed per card level, from level 1 on.</summary>
    public List<int> CardsNeeded { get; set; } = new();
    /// <summary>Bomb diameter.</summary>
    public float BombRange { get; set; } = 20;
    /// <summary>Gold the deployment writes before the level's budget.</summary>
    public int StartGold { get; set; }
    /// <summary>Number of deck slots.</summary>
    public int DeckSlots { get; set; } = 8;
}
