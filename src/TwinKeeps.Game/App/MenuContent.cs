using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.App;

/// <summary>Texts and numbers of the menus, read from content/app/menus.json.</summary>
public sealed class MenuContent
{
    private static MenuContent? shared;

    /// <summary>Seconds the splash stays before loading the menu.</summary>
    public float SplashSeconds { get; init; } = 3f;
    /// <summary>Hints shown while a battle loads (at least five).</summary>
    public string[] LoadingHints { get; init; } = Array.Empty<string>();
    /// <summary>Tips shown in the battle's tip line.</summary>
    public string[] BattleTips { get; init; } = Array.Empty<string>();
    /// <summary>Tips shown in the battle's tip line with touch controls (they talk about taps).</summary>
    public string[] TouchBattleTips { get; init; } = Array.Empty<string>();
    /// <summary>Tips shown in the battle's tip line once the fight runs (none: the battle tips go on).</summary>
    public string[] FightTips { get; init; } = Array.Empty<string>();
    /// <summary>Fight tips with touch controls.</summary>
    public string[] TouchFightTips { get; init; } = Array.Empty<string>();
    /// <summary>Pages of the battle's tutorial, in order.</summary>
    public TutorialPage[] TutorialPages { get; init; } = Array.Empty<TutorialPage>();
    /// <summary>The main menu's rewarded video: what a finished video pays and how often a day.</summary>
    public FreeCoinsOffer FreeCoins { get; init; } = new();
    /// <summary>Avatar picture ids.</summary>
    public string[] Avatars { get; init; } = Array.Empty<string>();

    /// <summary>The menus' content of the game's content folder (read once).</summary>
    public static MenuContent Shared => shared ??= Load(Path.Combine(GameContent.FindRoot(), "app", "menus.json"));

    /// <summary>Reads and checks a menus file.</summary>
    public static MenuContent Load(string file)
    {
        // errors name it as it sits in the content folder ("app/menus.json")
        var shown = Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(file))) + "/" + Path.GetFileName(file);
        var c = ContentFile.ReadPath<MenuContent>(file, shown);
        if (c.LoadingHints.Length < 5) throw new ContentException(shown, "menus", "loadingHints", $"at least five hints are needed, found {c.LoadingHints.Length}");
        if (c.BattleTips.Length < 1) throw new ContentException(shown, "menus", "battleTips", "at least one tip is needed");
        if (c.Avatars.Length < 1) throw new ContentException(shown, "menus", "avatars", "at least one avatar is needed");
        for (var i = 0; i < c.TutorialPages.Length; i++)
            if (string.IsNullOrWhiteSpace(c.TutorialPages[i].Title) || string.IsNullOrWhiteSpace(c.TutorialPages[i].Text))
                throw new ContentException(shown, "tutorialPages", (i + 1).ToString(), "needs a title and a text");
        if (c.FreeCoins.Coins <= 0) throw new ContentException(shown, "freeCoins", "coins", "must be a positive number of coins");
        if (c.FreeCoins.PerDay <= 0) throw new ContentException(shown, "freeCoins", "perDay", "must allow at least one video a day");
        if (c.SplashSeconds < 0) throw new ContentException(shown, "menus", "splashSeconds", "must not be negative");
        return c;
    }
}

/// <summary>One page of the battle's tutorial.</summary>
public sealed class TutorialPage
{
    /// <summary>Heading of the page.</summary>
    public string Title { get; init; } = "";
    /// <summary>What the page says.</summary>
    public string Text { get; init; } = "";
    /// <summary>Kit icon shown beside the text.</summary>
    public string Icon { get; init; } = "info";
}

/// <summary>The main menu's "Free coins" offer.</summary>
public sealed class FreeCoinsOffer
{
    /// <summary>Coins a video watched to its end pays.</summary>
    public int Coins { get; init; } = 200;
    /// <summary>Videos that pay on one calendar day.</summary>
    public int PerDay { get; init; } = 3;
}
