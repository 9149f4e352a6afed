using System.Globalization;
using System.Text.Json;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// The main menu's list of the replays the profile keeps (the newest first): for each, when it was
/// played, the level or set-up battle and how it ended, and WATCH to play it in the battle scene. A
/// replay this version of the game cannot play (recorded by another version, or damaged) says why.
/// </summary>
public static class ReplaysPanel
{
    /// <summary>Builds the panel (hidden) on a menu canvas; <see cref="ReplaysView.Open"/> lists the replays and shows it.</summary>
    public static ReplaysView Build(GameInstance game, UiElement canvas)
    {
        var root = UiKit.Backdrop(canvas, "Replays", 0.6f);
        var panel = UiKit.TitledPanel(root, "Replays panel", "REPLAYS", UiPlace.Center(900, 640));
        panel.Color = Palette.PanelSolid;
        var view = root.Object.AddComponent<ReplaysView>();
        view.note = UiKit.Label(panel, "", TextSize.Small, TextAlign.MiddleCenter, Palette.TextSecondary, UiPlace.At(UiAnchor.TopCenter, 0, -96, 840, 40), "Replays note");
        view.note.ShrinkToFit = true;
        view.list = UiKit.ScrollList(panel, "Replays list", UiPlace.Fill(24, 104, 24, 140), spacing: 8);
        var close = UiKit.Button(panel, "Close replays", "CLOSE", ButtonStyle.Primary, UiPlace.At(UiAnchor.BottomCenter, 0, 24, 240, 64));
        close.OnClick.Add(() => { BGM.Click(); root.Object.SetActive(false); });
        Dialog.On(root.Object, null, close);
        root.Object.SetActive(false);
        return view;
    }

    /// <summary>
    /// One line about a replay file from its header (the file's first bytes): its title and how it ended,
    /// or why it cannot be played. True when it may be watched (the whole file is read and checked then).
    /// </summary>
    public static (string Title, string Detail, bool Watchable) Describe(string path, GameContent content)
    {
        var when = File.GetLastWriteTimeUtc(path).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        try
        {
            var h = ReplayHeader.Read(path, content);
            var what = h.SetupName is { } s ? SetupTitle(s) : "LEVEL " + h.Level;
            return ($"{when}   {what}", Outcome(h.Result), true);
        }
        catch (ContentException e)
        {
            return ($"{when}   {Path.GetFileName(path)}", CannotWatch(e), false);
        }
    }

    /// <summary>How the list names a battle set up by hand: the editor's own setup as "SANDBOX", a named one after its name.</summary>
    public static string SetupTitle(string name) =>
        string.IsNullOrWhiteSpace(name) || name.Trim().Equals("sandbox", StringComparison.OrdinalIgnoreCase)
            ? "SANDBOX"
            : "SANDBOX: " + name.Trim().ToUpperInvariant();

    /// <summary>Why a replay cannot be watched, for its line in the list: another version's, or where it is damaged.</summary>
    public static string CannotWatch(ContentException e) =>
        "Cannot be watched: " + (e.Message.Contains("another version", StringComparison.Ordinal)
            ? "recorded by another version of the game"
            : $"damaged at {e.Entry}: {e.Field}");

    /// <summary>A refusal in one line: the file, the entry and the field, and the problem without its list of what would do.</summary>
    public static string Refusal(ContentException e)
    {
        var problem = e.Message.Length > e.File.Length + e.Entry.Length + e.Field.Length + 6
            ? e.Message[(e.File.Length + e.Entry.Length + e.Field.Length + 6)..]
            : e.Message;
        var cut = problem.IndexOf(" (", StringComparison.Ordinal);
        return $"{e.File}: {e.Entry}: {e.Field}: {(cut > 0 ? problem[..cut] : problem)}";
    }

    // "VICTORY, 3 stars, 43 s, 12 kills" from a result line
    private static string Outcome(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            var result = r.GetProperty("result").GetString()?.ToUpperInvariant() ?? "";
            var stars = r.GetProperty("stars").GetInt32();
            var seconds = r.GetProperty("fightSeconds").GetDouble();
            var kills = r.GetProperty("enemiesKilled").GetInt32();
            var level = r.GetProperty("level").GetInt32();
            // a battle set up by hand is won by a side, not by the player
            var said = result switch
            {
                "LEFT" => "LEFT BEFORE THE END",
                "TIMEOUT" => "STOPPED AT THE TIME LIMIT",
                "VICTORY" when level == 0 => "BLUE WON",
                "DEFEAT" when level == 0 => "RED WON",
                _ => result,
            };
            var parts = new List<string> { said };
            if (result == "VICTORY" && level > 0) parts.Add(stars == 1 ? "1 star" : stars + " stars");
            parts.Add($"{(int)seconds / 60}:{(int)seconds % 60:00} of fight");
            parts.Add(kills == 1 ? "1 kill" : kills + " kills");
            return string.Join(", ", parts);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return "";
        }
    }
}

/// <summary>The replays list on the main menu: filled from the profile folder each time it opens.</summary>
[EveryDrawnFrame]
public sealed class ReplaysView : Component
{
    /// <summary>The scrolling list of rows.</summary>
    public ScrollView? list;
    /// <summary>The line above the list (how many, or that there are none).</summary>
    public Text? note;

    private readonly List<SceneObject> rows = new();

    /// <summary>Lists the profile's replays and shows the panel.</summary>
    public void Open()
    {
        Fill();
        UiKit.Open(Object);
    }

    /// <summary>Lists the profile's replays, the newest first.</summary>
    public void Fill()
    {
        foreach (var r in rows) Game.Remove(r);
        rows.Clear();
        if (list?.Content is not { } content) return;
        var folder = Game.Options.GetValueOrDefault("profile-folder");
        var files = ReplayFile.List(folder);
        if (note is not null) note.Color = Palette.TextSecondary;
        if (note is not null)
            note.Value = files.Count == 0
                ? "No replays yet: every battle you play is kept here (the last " + ReplayFile.Kept + ")."
                : files.Count + (files.Count == 1 ? " replay" : " replays") + ", the newest first (the last " + ReplayFile.Kept + " battles are kept)";
        var gameContent = Battle.GameCharacters.Ensure(Game).Content ?? GameContent.Shared;
        for (var i = 0; i < files.Count; i++)
        {
            var (heading, detail, watchable) = ReplaysPanel.Describe(files[i], gameContent);
            var row = UiKit.Box(content, Palette.PanelHeader, UiPlace.At(UiAnchor.TopLeft, 0, 0, 820, 84), 10, "Replay " + (i + 1));
            var title = UiKit.Label(row, heading, TextSize.Small, TextAlign.MiddleLeft, Palette.Text, UiPlace.At(UiAnchor.TopLeft, 20, -6, 560, 38), "Title");
            title.Bold = true;
            // a long battle name shrinks on its line rather than running under the detail or the WATCH button
            title.ShrinkToFit = true;
            title.Wrap = false;
            var d = UiKit.Label(row, detail, TextSize.Tiny, TextAlign.MiddleLeft, watchable ? Palette.TextSecondary : Palette.TextDisabled,
                UiPlace.At(UiAnchor.TopLeft, 20, -44, 600, 34), "Detail");
            d.ShrinkToFit = true;
            d.Wrap = false;
            if (watchable)
            {
                var watch = UiKit.Button(row, "Watch", "WATCH", ButtonStyle.Primary, UiPlace.At(UiAnchor.MiddleRight, -14, 0, 170, 60), "play", TextSize.Small);
                var path = files[i];
                watch.OnClick.Add(() =>
                {
                    BGM.Click();
                    // the whole file now: one damaged past its header says so on its line and stays in the list
                    Replay replay;
                    try { replay = ReplayFile.Load(path, gameContent); }
                    catch (ContentException e)
                    {
                        Game.Log.Write("Replay refused: " + e.Message);
                        title.Value = title.Value[..title.Value.IndexOf("   ", StringComparison.Ordinal)] + "   " + Path.GetFileName(path);
                        d.Value = ReplaysPanel.CannotWatch(e);
                        d.Color = Palette.Warning;
                        watch.Object.SetActive(false);
                        if (note is not null)
                        {
                            note.Value = ReplaysPanel.Refusal(e);
                            note.Color = Palette.Warning;
                        }
                        return;
                    }
                    ReplayMode.Watch(Game, replay);
                });
            }
            rows.Add(row.Object);
        }
    }
}
