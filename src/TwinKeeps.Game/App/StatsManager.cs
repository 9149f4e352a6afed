using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>
/// The player's profile box in the main menu: name, avatar, rank and badge, rating and statistics,
/// and the change-name box that opens by itself on the very first start.
/// </summary>
public sealed class StatsManager : Component
{
    /// <summary>First place that shows the avatar.</summary>
    public Image? profileImage1;
    /// <summary>Second place that shows the avatar.</summary>
    public Image? profileImage2;
    /// <summary>Rank badge.</summary>
    public Image? rankImage;
    /// <summary>First place that shows the name.</summary>
    public Text? nameText1;
    /// <summary>Second place that shows the name.</summary>
    public Text? nameText2;
    /// <summary>Rank line.</summary>
    public Text? rankText2;
    /// <summary>Rating line.</summary>
    public Text? rankingText;
    /// <summary>Levels completed.</summary>
    public Text? levelsCompletedText;
    /// <summary>Most kills.</summary>
    public Text? mostKillsText;
    /// <summary>Time played.</summary>
    public Text? timePlayedText;
    /// <summary>Rounds played.</summary>
    public Text? roundsPlayedText;
    /// <summary>Total kills.</summary>
    public Text? totalKillsText;
    /// <summary>Kills per round.</summary>
    public Text? KDAText;
    /// <summary>The name editor.</summary>
    public InputField? NameInput;
    /// <summary>The avatar pictures.</summary>
    public string[] avatars = Array.Empty<string>();
    /// <summary>Badges for Unranked, Bronze, Silver and Gold.</summary>
    public string[] rankSprites = Array.Empty<string>();
    /// <summary>One frame per avatar choice.</summary>
    public Image[] avatarBorders = Array.Empty<Image>();
    /// <summary>The stored name.</summary>
    public string playerName = "";
    /// <summary>Rating points.</summary>
    public int ranking;
    /// <summary>Levels completed.</summary>
    public int levelsCompleted;
    /// <summary>Most kills.</summary>
    public int mostKills;
    /// <summary>Seconds played.</summary>
    public int timePlayed;
    /// <summary>Rounds played.</summary>
    public int roundsPlayed;
    /// <summary>Total kills.</summary>
    public int tKills;
    /// <summary>The change-name box.</summary>
    public SceneObject? ChangenameBox;

    private int selectedAvatar;
    private string rankstring = "";
    private float kda;

    /// <summary>The rank name of the current rating.</summary>
    public string RankName => rankstring;

    /// <summary>Index of the chosen avatar.</summary>
    public int SelectedAvatarIndex => selectedAvatar;

    /// <inheritdoc />
    protected override void OnStart()
    {
        LoadStats();
        if (Store.GetInt(ProfileKeys.FirstTime, 0) <= 0)
        {
            Store.SetInt(ProfileKeys.FirstTime, 2);
            Store.Save();
            ChangenameBox?.SetActive(true);
        }
    }

    /// <summary>Reads the profile and fills every field of the box.</summary>
    public void LoadStats()
    {
        selectedAvatar = Store.GetInt(ProfileKeys.SelectedAvatar, 0);
        SelectAvatar(selectedAvatar);
        var picture = selectedAvatar >= 0 && selectedAvatar < avatars.Length ? avatars[selectedAvatar] : "";
        if (profileImage1 is not null) profileImage1.Picture = picture;
        if (profileImage2 is not null) profileImage2.Picture = picture;
        playerName = Store.GetString(ProfileKeys.PlayerName);
        if (nameText1 is not null) nameText1.Value = playerName;
        if (nameText2 is not null) nameText2.Value = playerName;
        ranking = Store.GetInt(ProfileKeys.Rankings, 0);
        CalculateRank();
        if (rankText2 is not null) rankText2.Value = "Rank: " + rankstring;
        if (rankingText is not null) rankingText.Value = "Rating: " + ranking;
        mostKills = Store.GetInt(ProfileKeys.MostKills, 0);
        if (mostKillsText is not null) mostKillsText.Value = mostKills.ToString();
        levelsCompleted = Store.GetInt(ProfileKeys.ULevels, 1) - 1;
        if (levelsCompletedText is not null) levelsCompletedText.Value = levelsCompleted.ToString();
        tKills = Store.GetInt(ProfileKeys.TotalKills, 0);
        if (totalKillsText is not null) totalKillsText.Value = tKills.ToString();
        roundsPlayed = Store.GetInt(ProfileKeys.RoundsPlayed, 0);
        if (roundsPlayedText is not null) roundsPlayedText.Value = roundsPlayed.ToString();
        kda = tKills <= 0 || roundsPlayed == 0 ? 0f : tKills / roundsPlayed;
        if (KDAText is not null) KDAText.Value = kda.ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        timePlayed = Store.GetInt(ProfileKeys.TotalTime, 0);
        ShowTime();
    }

    /// <summary>Maps the rating to a rank name and badge.</summary>
    public void CalculateRank()
    {
        var (name, index) = RankOf(ranking);
        rankstring = name;
        if (rankImage is not null && index < rankSprites.Length) rankImage.Picture = rankSprites[index];
    }

    /// <summary>The rank name and badge index of a rating.</summary>
    public static (string name, int badge) RankOf(int rating) => rating switch
    {
        < 1000 => ("Unranked", 0),
        < 2000 => ("Bronze", 1),
        < 3500 => ("Silver", 2),
        _ => ("Gold", 3),
    };

    /// <summary>Shows the time played as hours : minutes : seconds (10 s when nothing was played).</summary>
    public void ShowTime()
    {
        if (timePlayedText is not null) timePlayedText.Value = FormatTime(timePlayed);
    }

    /// <summary>The time played in the game's time format; 0 or less shows as 10 seconds.</summary>
    public static string FormatTime(int seconds) => TimeText.Of(seconds <= 0 ? 10 : seconds);

    /// <summary>Chooses an avatar: frames it in yellow and stores the choice.</summary>
    public void SelectAvatar(int id)
    {
        selectedAvatar = id;
        for (var i = 0; i < avatarBorders.Length; i++)
            avatarBorders[i].Color = i == id ? LevelManager.SelectedOutline : Color.White;
        Store.SetInt(ProfileKeys.SelectedAvatar, id);
        Store.Save();
    }

    /// <summary>Opens the change-name box with the current name.</summary>
    public void ChangeName()
    {
        if (NameInput is not null) NameInput.Value = playerName;
        ChangenameBox?.SetActive(true);
    }

    /// <summary>Stores the name typed in the box and reloads the box.</summary>
    public void SaveName()
    {
        Store.SetString(ProfileKeys.PlayerName, NameInput?.Value ?? "");
        Store.Save();
        LoadStats();
    }
}
