using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>
/// The one graphics quality the options menu (Low / Medium / High) and the settings panel (Very Low to
/// Ultra) both show. The profile keeps it under two keys, one per screen; a choice in either screen
/// writes both, and a profile that has only one of them (older saves) takes that one.
/// </summary>
public static class QualityChoice
{
    /// <summary>
    /// How the options menu names the finer level under its three buttons: the settings panel's own
    /// words differ ("Medium" there picks "High" here), so the line says where that name comes from.
    /// </summary>
    public const string SettingsCaption = "Detail in Settings: ";

    /// <summary>The level of a profile that stored neither key.</summary>
    public const int Default = 3;

    /// <summary>The options menu's three choices and the levels they pick.</summary>
    public static readonly (string name, int level)[] Options = { ("Low", 0), ("Medium", 3), ("High", 5) };

    /// <summary>The quality level the profile asks for.</summary>
    public static int InEffect(IPreferenceStore store)
    {
        var q = store.HasKey(ProfileKeys.QualityLevel) ? store.GetInt(ProfileKeys.QualityLevel, Default)
            : store.HasKey(ProfileKeys.Quality) ? store.GetInt(ProfileKeys.Quality, Default)
            : Default;
        return Math.Clamp(q, 0, QualitySettings.Names.Length - 1);
    }

    /// <summary>Which of the options menu's three choices a level belongs to: 0-1 low, 2-3 medium, 4-5 high.</summary>
    public static int OptionOf(int level) => level <= 1 ? 0 : level <= 3 ? 1 : 2;

    /// <summary>The name of a level as the settings panel shows it.</summary>
    public static string NameOf(int level) => QualitySettings.Names[Math.Clamp(level, 0, QualitySettings.Names.Length - 1)];

    /// <summary>Stores a chosen level under both keys and applies it (the caller saves).</summary>
    public static void Choose(GameInstance game, int level)
    {
        level = Math.Clamp(level, 0, QualitySettings.Names.Length - 1);
        game.Store.SetInt(ProfileKeys.Quality, level);
        game.Store.SetInt(ProfileKeys.QualityLevel, level);
        QualitySettings.Of(game).QualityLevel = level;
    }
}
