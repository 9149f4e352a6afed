/*
 * Declares the options of the root command and turns a parsed command line into one
 * `LaunchOptions` for `GameLauncher.Run`. Each static `Option` field serves twice: `Create`
 * registers it on the root command, and the action later uses the same object as the key to read
 * its value. Parsers attached to the fields refuse malformed values with a message; an option left
 * out reaches the launcher as null or false. Checks that need more than the option's own text,
 * such as whether a scene exists, aren't made here.
 */
using System.CommandLine;
using TwinKeeps.Game;

namespace TwinKeeps.Commands;

/// <summary>The root command: plays the game, in a window or headless.</summary>
internal static class PlayCommand
{
    private static readonly Option<string?> Scene = new("--scene")
    {
        CustomParser = r =>
        {
            // A missing token is treated as empty text, so it ends in the same error as a blank
            // value instead of an index failure.
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // Trimmed, so " showcase " is passed on as "showcase". Number or name is not told
            // apart here; both travel on as text.
            if (!string.IsNullOrWhiteSpace(text)) return text.Trim();
            r.AddError("--scene needs a build index or a scene name, such as 3 or showcase.");
            return null;
        },
        Description = "Start scene: a build index or a scene name such as \"showcase\" (default: 0, the splash)",
        HelpName = "N|NAME",
    };

    private static readonly Option<bool> Headless = new("--headless")
    {
        Description = "Run without a window, in fixed 1/60 s frames, until the game quits or --after has passed",
    };

    private static readonly Option<string?> Screenshot = new("--screenshot")
    {
        Description = "Save a screenshot of the window to FILE (after --after seconds) and exit",
        HelpName = "FILE",
    };

    /// <summary>
    /// Zero is accepted; negative, infinite and non-numeric values are refused by the parser. Left
    /// out, the value is null, which keeps "no limit given" distinct from 0.
    /// </summary>
    private static readonly Option<float?> After = new("--after")
    {
        CustomParser = CommonOptions.Number(0f),
        Description = "End the run after SECONDS of game clock (taking the screenshot, if any)",
        HelpName = "SECONDS",
    };

    private static readonly Option<bool> Touch = new("--touch")
    {
        Description = "Touch controls: the mouse acts as one finger",
    };

    /// <summary>
    /// Only the lower bound is checked here, because the parser has no content to count the levels
    /// with.
    /// </summary>
    private static readonly Option<int?> Level = new("--level")
    {
        CustomParser = CommonOptions.WholeNumber(1),
        Description = "Level to play in the battle, as level selection numbers it (from 1)",
        HelpName = "L",
    };

    /// <summary>
    /// One option serves two numberings, so the floor is the lower of the two: 0, the first
    /// showcase page.
    /// </summary>
    private static readonly Option<int?> Page = new("--page")
    {
        CustomParser = CommonOptions.WholeNumber(0),
        Description = "Page to open: of the showcase (from 0) or of the gallery's panels (from 1)",
        HelpName = "N",
    };

    private static readonly Option<(int, int)?> Size = new("--size")
    {
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // "1920x1080" and "1920X1080" both give two parts. "1920x" gives an empty second part
            // that fails to parse, and "1x2x3" gives three parts and is refused.
            // `NumberStyles.None` allows digits only, so signs and spaces fail too.
            var parts = text.Split('x', 'X');
            if (parts.Length == 2 && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w) &&
                int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h) &&
                w is >= 320 and <= 7680 && h is >= 240 and <= 4320)
                return (w, h);
            // Wrong shape and wrong range share this one message, so it states both the form and
            // the limits.
            r.AddError($"--size expects WIDTHxHEIGHT between 320x240 and 7680x4320, such as 1920x1080, not '{text}'.");
            return null;
        },
        Description = "Window size in pixels (default 1280x720)",
        HelpName = "WxH",
    };

    private static readonly Option<bool> NoAds = new("--no-ads")
    {
        Description = "Show no advertisements",
    };

    private static readonly Option<string?> Host = new("--host")
    {
        Description = "Host a two-player battle on UDP port PORT at once (scene 5; with --headless the frames follow the wall clock)",
        HelpName = "PORT",
    };

    private static readonly Option<string?> Join = new("--join")
    {
        Description = "Join the two-player battle hosted at HOST:PORT at once (scene 5)",
        HelpName = "HOST:PORT",
    };

    private static readonly Option<bool> Autoplay = new("--autoplay")
    {
        Description = "The computer plays this side of a two-player battle; headless, the run prints a JSON result line at the end",
    };

    private static readonly Option<string?> Replay = new("--replay")
    {
        Description = "Watch a replay file (a battle recorded by this version of the game) in the battle scene, with the speed control",
        HelpName = "FILE",
    };

    /// <summary>Builds the root command with its options and action.</summary>
    public static RootCommand Create()
    {
        var root = new RootCommand("Twin Keeps: two armies, two castles. Deploy your cards and bring down the enemy keep.");
        // An option has to be in this list to be recognised on the command line; a new field needs
        // an entry here and a line in the action below. The three from `CommonOptions` are
        // recursive, so registering them on the root also gives them to the subcommands.
        foreach (var o in new Option[] { CommonOptions.Profile, Scene, CommonOptions.Seed, CommonOptions.Threads, Headless, Screenshot, After, Touch, Level, Page, Size, NoAds, Host, Join, Autoplay, Replay })
            root.Options.Add(o);
        // Values are read when the command is invoked, not when it is built. The error writer
        // comes from the invocation's configuration, so messages follow wherever the caller has
        // directed them.
        root.SetAction(parsed => GameLauncher.Run(new LaunchOptions
        {
            ProfileFolder = parsed.GetValue(CommonOptions.Profile),
            Scene = parsed.GetValue(Scene),
            Seed = parsed.GetValue(CommonOptions.Seed),
            Threads = parsed.GetValue(CommonOptions.Threads),
            Headless = parsed.GetValue(Headless),
            ScreenshotPath = parsed.GetValue(Screenshot),
            AfterSeconds = parsed.GetValue(After),
            Touch = parsed.GetValue(Touch),
            Level = parsed.GetValue(Level),
            Page = parsed.GetValue(Page),
            NoAds = parsed.GetValue(NoAds),
            WindowSize = parsed.GetValue(Size),
            Host = parsed.GetValue(Host),
            Join = parsed.GetValue(Join),
            Autoplay = parsed.GetValue(Autoplay),
            Replay = parsed.GetValue(Replay),
        }, parsed.InvocationConfiguration.Error));
        return root;
    }
}
