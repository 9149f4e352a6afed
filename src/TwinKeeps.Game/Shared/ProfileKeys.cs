namespace TwinKeeps.Game;

/// <summary>
/// The names of every value the profile keeps in the preference store. Composed keys are a prefix
/// followed at once by the decimal index, with no separator ("uCard12", "DeckCard0", "levelStars4").
/// Readers pass their own defaults; the comments give the usual one.
/// </summary>
public static class ProfileKeys
{
    // coins and experience
    /// <summary>Coin balance (int; 500 in the battle end and level selection, 0 elsewhere).</summary>
    public const string Coins = "Coins";
    /// <summary>Experience toward the next level (int, 0).</summary>
    public const string Xp = "Xp";
    /// <summary>Experience level (int, 1).</summary>
    public const string XpLevel = "XpLevel";

    // levels
    /// <summary>Number of unlocked levels (int; 1 in most readers, 0 in the level-selection counters).</summary>
    public const string ULevels = "ulevels";

    // chests and daily rewards
    /// <summary>Victories since the victory chest was opened (int, 0).</summary>
    public const string VictoryChests = "VictoryChests";
    /// <summary>Local ticks of the last free chest opening, as decimal text (string).</summary>
    public const string LastChestOpened = "LastChestOpened";
    /// <summary>Index 0..6 of the last daily reward claimed; -1 none (int).</summary>
    public const string LastReward = "lastReward";
    /// <summary>Local time of the last daily claim, "yyyy/MM/dd HH:mm:ss" (string).</summary>
    public const string LastRewardTime = "lastRewardTime";
    /// <summary>Format of <see cref="LastRewardTime"/>.</summary>
    public const string LastRewardTimeFormat = "yyyy/MM/dd HH:mm:ss";

    // counters
    /// <summary>Single-player victories (int, 0).</summary>
    public const string Victories = "Victories";

    // profile and statistics
    /// <summary>Player's name (string).</summary>
    public const string PlayerName = "PlayerName";
    /// <summary>Chosen avatar index (int, 0).</summary>
    public const string SelectedAvatar = "SelectedAvatar";
    /// <summary>0 on a fresh profile, 2 once the profile screen started (int).</summary>
    public const string FirstTime = "firstTime";
    /// <summary>Rating points (int, 0).</summary>
    public const string Rankings = "Rankings";
    /// <summary>Most kills statistic (int, 0).</summary>
    public const string MostKills = "MostKills";
    /// <summary>Total kills statistic (int, 0).</summary>
    public const string TotalKills = "TotalKills";
    /// <summary>Rounds played statistic (int, 0).</summary>
    public const string RoundsPlayed = "RoundsPlayed";
    /// <summary>Time played in seconds (int, 0).</summary>
    public const string TotalTime = "TotalTime";

    // options
    /// <summary>Music slider (float, 0.75).</summary>
    public const string MusicVolume = "MusicVolume";
    /// <summary>Effects slider (float, 0.75).</summary>
    public const string SfxVolume = "SfxVolume";
    /// <summary>Quality level of the options menu (int, 3).</summary>
    public const string Quality = "Quality";

    // settings panel (all read with default 0)
    /// <summary>Engine quality level index (int).</summary>
    public const string QualityLevel = "QualityLevel";
    /// <summary>Multisample count 0, 2, 4 or 8 (int).</summary>
    public const string AntiAliasing = "AntiAliasing";
    /// <summary>Vertical sync count (int).</summary>
    public const string Vsync = "Vsync";
    /// <summary>Texture mipmap limit (int).</summary>
    public const string TextureQuality = "textureQuality";
    /// <summary>Skinning quality code (int).</summary>
    public const string BlendWeights = "blendWeights";
    /// <summary>Anisotropic filtering code (int).</summary>
    public const string AnisotropicFiltering = "anisotropicFiltering";
    /// <summary>Shadow distance (int).</summary>
    public const string ShadowDistance = "shadowDistance";
    /// <summary>Half the shadow cascade count (int).</summary>
    public const string ShadowCascades = "shadowCascades";
    /// <summary>Shadow projection code (int).</summary>
    public const string ShadowProjection = "shadowProjection";
    /// <summary>Ambient brightness (float).</summary>
    public const string AmbientLight = "ambientLight";
    /// <summary>Master volume (float).</summary>
    public const string Volume = "volume";
    /// <summary>Battle camera move speed (float).</summary>
    public const string CamMoveSpeed = "camMoveSpeed";
    /// <summary>Battle camera zoom speed (float).</summary>
    public const string CamZoomSpeed = "camZoomSpeed";
    /// <summary>Battle camera mouse sensitivity (float).</summary>
    public const string CamMouseSensitivity = "camMouseSensitivity";
    /// <summary>Battle camera pitch clamp (float).</summary>
    public const string CamClampAngle = "camClampAngle";

    // one-time flags
    /// <summary>1 once the main menu opened the daily rewards by itself (int).</summary>
    public const string FirstTimeReward = "firstTimeReward";
    /// <summary>1 once the main menu's battle button was pressed (int).</summary>
    public const string MenuInter = "menuInter";
    /// <summary>1 once the level-selection play button was pressed (int).</summary>
    public const string LevelSelection = "LevelSelection";
    /// <summary>1 once a battle was paused (int).</summary>
    public const string PauseBtnAd = "PauseBtnAd";
    /// <summary>1 = the tutorial closes itself (int).</summary>
    public const string DontShowTutorial = "DontShowTutorial";
    /// <summary>1 = advertisements are switched off: every placement only writes a log line (int, 0).</summary>
    public const string NoAds = "noAds";
    /// <summary>Free-coins videos paid today: "yyyy/MM/dd n", the local date and the count (string).</summary>
    public const string FreeCoinsToday = "freeCoinsToday";
    /// <summary>Stars last given in the rating prompt, 0 never (int).</summary>
    public const string StarRating = "StarRating";
    /// <summary>Host address last joined in the two-player battle (string, "").</summary>
    public const string LastJoinAddress = "LastJoinAddress";
    /// <summary>UDP port last hosted on or joined in the two-player battle (int, 0 = none yet).</summary>
    public const string LastPort = "LastPort";

    // composed keys
    /// <summary>"uCard" + n: 1 = card n unlocked (cards 0-7 always are).</summary>
    public static string UCard(int card) => "uCard" + card;
    /// <summary>"CardsFound" + n: copies of card n toward its next upgrade (default 1).</summary>
    public static string CardsFound(int card) => "CardsFound" + card;
    /// <summary>"P" + n: level of card n (default 1).</summary>
    public static string P(int card) => "P" + card;
    /// <summary>"DeckCard" + s: card id in deck slot s (default s).</summary>
    public static string DeckCard(int slot) => "DeckCard" + slot;
    /// <summary>"levelStars" + i: best stars of level index i (default 0).</summary>
    public static string LevelStars(int level) => "levelStars" + level;
    /// <summary>"levelRewarded" + i: 1 once level index i paid its first-victory card.</summary>
    public static string LevelRewarded(int level) => "levelRewarded" + level;
    /// <summary>"Achievement" + a: greater than 0 once claimed.</summary>
    public static string Achievement(int id) => "Achievement" + id;
    /// <summary>"Killed" + n: enemy units of card id n killed.</summary>
    public static string Killed(int card) => "Killed" + card;
    /// <summary>"Spawned" + n: player units of card id n that entered battles.</summary>
    public static string Spawned(int card) => "Spawned" + card;

    /// <summary>Card ids below this are the starter cards, unlocked for every player.</summary>
    public const int StarterCards = 8;

    /// <summary>True when card n is unlocked: a starter, or "uCard" + n holds 1.</summary>
    public static bool IsUnlocked(TwinKeeps.Engine.IPreferenceStore store, int card) =>
        card < StarterCards || store.GetInt(UCard(card), 0) == 1;
}
