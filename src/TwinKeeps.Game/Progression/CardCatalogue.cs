using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// What the collection screens read from the unit catalogue: the stats record of a card id, the
/// number of cards and the copies a level needs. Nothing is found before a catalogue is running.
/// </summary>
public static class CardCatalogue
{
    /// <summary>Makes sure the unit catalogue runs (loading it from the content on first use); builders call this.</summary>
    public static void Ensure(GameInstance game)
    {
        if (GameCharacters.instance is null) GameCharacters.Ensure(game);
    }

    /// <summary>Number of cards in the running catalogue (0 when none runs).</summary>
    public static int Count => GameCharacters.instance?.PlayerCharacters.Length ?? 0;

    /// <summary>The catalogue's stats record of a card, or null for an id outside it.</summary>
    public static Stats? StatsOf(int cardId)
    {
        var list = GameCharacters.instance?.PlayerCharacters;
        if (list is null || cardId < 0 || cardId >= list.Length) return null;
        return list[cardId].GetComponent<Stats>();
    }

    /// <summary>Copies a card of the given level needs for its next upgrade; past the table's end its last value.</summary>
    public static int CardsNeeded(int level)
    {
        var table = GameCharacters.instance?.cardxLevel;
        if (table is null || table.Length == 0) return 1;
        return Math.Max(1, table[Math.Clamp(level - 1, 0, table.Length - 1)]);
    }

    /// <summary>Adds to a stored balance without wrapping past the largest integer.</summary>
    public static int AddClamped(int balance, int amount) =>
        (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);
}
