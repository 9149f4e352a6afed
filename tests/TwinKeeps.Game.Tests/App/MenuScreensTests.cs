/*
 * Loads the real menu scenes on a headless host and checks their layout, buttons, dialogs, keys
 * and what they store in the profile. Most tests start from Menu, which prepares window, clock and
 * profile before the scene loads and then lets it run for a second; tests that need another start
 * build their own host. Layout is judged through ScreenPanels, with the theories crossing screens
 * or dialogs with Shapes. The screenshot test instead runs the game as separate processes and
 * examines the images they write.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Ads;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Progression;
using TwinKeeps.Game.Scenes;
using TwinKeeps.Game.Tests.Screenshots;

namespace TwinKeeps.Game.Tests.App;

/// <summary>The menu screens at every window shape, their buttons, their dialogs and their keys.</summary>
public class MenuScreensTests
{
    /// <summary>
    /// Width over height runs from 1.33 at 800x600 to 2.71 at 1900x700. The layout theories and the
    /// screenshot run share this list, so a shape added here is tested in all of them.
    /// </summary>
    public static readonly (int w, int h)[] Shapes = { (800, 600), (1280, 720), (1900, 700), (2560, 1080) };

    /// <summary>
    /// Window, clock and store are filled before LoadScene so that the scene starts from them. With
    /// named set to false the profile stays fresh and the first-start name box appears.
    /// </summary>
    private static HeadlessHost Menu(int scene, int w = 1280, int h = 720, Action<IPreferenceStore>? profile = null, bool named = true)
    {
        var host = new HeadlessHost(GameScenes.Create(), seed: 4, frameSeconds: 0.05f);
        host.Game.Input.ScreenSize = new Vector2(w, h);
        // A fixed day and hour make daily offers behave alike in each run; the free coins test
        // also counts on this starting hour.
        host.Game.Clock = new ManualClock(new DateTime(2026, 5, 4, 9, 30, 0));
        if (named)
        {
            host.Game.Store.SetInt(ProfileKeys.FirstTime, 2);
            host.Game.Store.SetInt(ProfileKeys.FirstTimeReward, 1);
            host.Game.Store.SetString(ProfileKeys.PlayerName, "Ada");
        }
        // Runs after the defaults above, so a test can override them.
        profile?.Invoke(host.Game.Store);
        host.Game.LoadScene(scene);
        host.Seconds(1f);
        return host;
    }

    /// <summary>
    /// A button and the panel it opens can share a name, as "Options" does, so this passes over
    /// hidden objects and those without a Button. First throws if nothing fits.
    /// </summary>
    private static Button ButtonNamed(HeadlessHost host, string name) =>
        host.Game.Scene.Objects.Select(o => o.Name == name && o.ActiveInHierarchy ? o.GetComponent<Button>() : null).First(b => b is not null)!;

    /// <summary>
    /// Three screens at four shapes give twelve cases.
    /// </summary>
    public static TheoryData<int, int, int> ScreensAndShapes()
    {
        var d = new TheoryData<int, int, int>();
        foreach (var scene in new[] { BuildIndex.MainMenu, BuildIndex.LevelSelection, BuildIndex.Gallery })
            foreach (var (w, h) in Shapes) d.Add(scene, w, h);
        return d;
    }

    private static void AssertLaidOut(GameInstance game, string what)
    {
        // One call returns both faults, and the messages list the panels with their rectangles so
        // that a failure can be understood without a picture.
        var (overlaps, cut) = ScreenPanels.Problems(game);
        Assert.True(overlaps.Count == 0, what + ": panels overlap: " + string.Join("; ", overlaps.Select(o => $"{o.a.Name} {o.a.Rect} / {o.b.Name} {o.b.Rect}")));
        Assert.True(cut.Count == 0, what + ": panels reach out of the window: " + string.Join("; ", cut.Select(p => $"{p.Name} {p.Rect}")));
    }

    [Theory]
    [MemberData(nameof(ScreensAndShapes))]
    public void No_two_panels_meet_and_none_leaves_the_window(int scene, int w, int h)
    {
        var host = Menu(scene, w, h, s => s.SetInt(ProfileKeys.ULevels, 12));
        var panels = ScreenPanels.Of(host.Game);
        // An empty list would have no overlaps and pass, so some panels must have been found
        // first.
        Assert.True(panels.Count >= 3, $"only {panels.Count} panels found");
        AssertLaidOut(host.Game, $"scene {scene} at {w}x{h}");
        // the window can change its shape while the screen shows
        host.Game.Input.ScreenSize = new Vector2(h * 2.4f, h);
        // The frame lets the layout follow the new width of 2.4 times the height: 800x600 becomes
        // 1440x600, while 1900x700 gets narrower, at 1680x700.
        host.Frame();
        AssertLaidOut(host.Game, $"scene {scene} widened from {w}x{h}");
    }

    /// <summary>
    /// The names are those of the openers, not of the dialogs. Nine openers at four shapes give 36
    /// cases.
    /// </summary>
    public static TheoryData<string, int, int> DialogsAndShapes()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var dialog in new[] { "Upgrade Cards", "Deck", "Daily Rewards", "Options", "Settings", "Rate Us", "Free coins", "Achievements button", "Free chest" })
            foreach (var (w, h) in Shapes) d.Add(dialog, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(DialogsAndShapes))]
    public void Every_dialog_of_the_main_menu_stays_whole_in_the_window(string opener, int w, int h)
    {
        // on a fresh profile the free chest is ready, so its button opens the chest
        var host = Menu(BuildIndex.MainMenu, w, h);
        // the chest's button is the chest's own, inside its holder
        var button = host.Game.Scene.Objects.Select(o => o.Name == opener && o.ActiveInHierarchy ? o.GetComponent<Button>() : null).FirstOrDefault(b => b is not null)
            ?? host.Game.Scene.FindByName(opener)!.GetComponentInChildren<Button>()!;
        // A click on a disabled button would open nothing, so this failure is told apart from a
        // dialog that does not appear.
        Assert.True(button.Interactable, opener + " cannot be pressed");
        host.ClickButton(button);
        // Gives the dialog time to finish opening before it is measured.
        host.Seconds(1.5f);
        var dialogs = ScreenPanels.Dialogs(host.Game);
        // Something wider than a fifth of the window must be showing, over 160 pixels at a width
        // of 800; otherwise the check for cut dialogs could pass with nothing opened.
        Assert.True(dialogs.Any(d => d.Rect.Width > w * 0.2f), opener + " opened no dialog: " + string.Join("; ", dialogs.Select(d => $"{d.Name} {d.Rect}")));
        AssertDialogsWhole(host.Game, $"{opener} at {w}x{h}");
    }

    private static void AssertDialogsWhole(GameInstance game, string what)
    {
        var screen = game.Input.ScreenSize;
        // One pixel of slack on each side keeps rounding from counting as a cut.
        var cut = ScreenPanels.Dialogs(game).Where(p => p.Rect.Left < -1 || p.Rect.Top < -1 || p.Rect.Right > screen.X + 1 || p.Rect.Bottom > screen.Y + 1).ToList();
        Assert.True(cut.Count == 0, what + ": dialog reaches out of the window: " + string.Join("; ", cut.Select(p => $"{p.Name} {p.Rect}")));
    }

    [Fact]
    public void The_main_menu_keeps_room_for_more_buttons_at_the_shortest_shape()
    {
        var host = Menu(BuildIndex.MainMenu, 1900, 700);
        var column = host.Game.Scene.FindByName("Buttons")!.GetComponent<UiElement>()!;
        var quit = ButtonNamed(host, "Quit");
        // The row height and gap are in the column's own units, so ScaleOf turns them into pixels
        // before they are compared with screen rectangles.
        var columnRect = UiLayout.ScreenRectOf(column);
        // two more rows fit under Quit inside the column, and the column inside the window
        Assert.True(columnRect.Bottom - quit.ScreenRect.Bottom > 2 * (MenuButtons.RowHeight + MenuButtons.Gap) * UiLayout.ScaleOf(column),
            $"column {columnRect}, quit {quit.ScreenRect}");
        Assert.True(columnRect.Bottom <= 700);
    }

    [Theory]
    [InlineData("Battle", BuildIndex.LevelSelection)]
    [InlineData("All Characters", BuildIndex.Gallery)]
    [InlineData("Two players", BuildIndex.NetworkBattle)]
    public void Main_menu_buttons_load_their_scenes(string button, int scene)
    {
        var host = Menu(BuildIndex.MainMenu);
        host.ClickButton(ButtonNamed(host, button));
        // The scene does not have to change in the frame of the click, so the test waits up to ten
        // seconds; on failure the message names the scene it ended in.
        Assert.True(host.Until(() => host.Game.Scene.BuildIndex == scene, 10f), $"{button} left the menu for scene {host.Game.Scene.BuildIndex}");
    }

    [Theory]
    [InlineData("Upgrade Cards", "Upgrade screen")]
    [InlineData("Deck", "Deck screen")]
    [InlineData("Daily Rewards", "Daily rewards")]
    [InlineData("Options", "Options")]
    [InlineData("Settings", "Settings menu")]
    [InlineData("Rate Us", "Rate us")]
    [InlineData("Free coins", "Are you sure")]
    public void Main_menu_buttons_open_their_panels_and_Escape_closes_them(string button, string panel)
    {
        var host = Menu(BuildIndex.MainMenu);
        host.ClickButton(ButtonNamed(host, button));
        host.Seconds(0.5f);
        // The panel is found even while hidden, so a button that fails to open it gives the
        // message below and not a null error.
        var opened = host.Game.Scene.FindByNameIncludingInactive(panel)!;
        Assert.True(opened.ActiveInHierarchy, button + " did not open " + panel);
        // The panel must open over the menu, without a change of scene.
        Assert.Equal(BuildIndex.MainMenu, host.Game.Scene.BuildIndex);
        host.Press(Key.Escape);
        host.Seconds(0.5f);
        Assert.False(opened.ActiveInHierarchy, "Escape left " + panel + " open");
    }

    [Fact]
    public void The_first_start_name_box_takes_every_click_and_only_a_name_closes_it()
    {
        // The profile holds no name, so the box opens by itself. A click, Escape and Enter are
        // then tried in turn, and none may close it or reach the menu behind.
        var host = Menu(BuildIndex.MainMenu, 2560, 1080, named: false);
        var box = host.Game.Scene.FindByName("Change name box")!;
        Assert.True(box.ActiveInHierarchy);
        // a click where Battle shows reaches the box, not the button behind it
        host.Click(ButtonNamed(host, "Battle").ScreenRect.Center);
        host.Press(Key.Escape);
        host.Press(Key.Enter); // no name yet: Save keeps the box open
        host.Seconds(1.5f);
        Assert.Equal(BuildIndex.MainMenu, host.Game.Scene.BuildIndex);
        Assert.True(box.ActiveInHierarchy);
        // The daily rewards must wait for the name; an object that does not exist counts as not
        // showing.
        Assert.False(host.Game.Scene.FindByName("Daily rewards")?.ActiveInHierarchy ?? false);

        box.GetComponentInChildren<InputField>()!.Value = "Ada";
        // The same key that kept the box open before now saves and closes it, the only difference
        // being the name in the field.
        host.Press(Key.Enter);
        host.Seconds(1f);
        Assert.False(box.ActiveInHierarchy);
        Assert.Equal("Ada", host.Game.Store.GetString(ProfileKeys.PlayerName));
        // the daily rewards follow the name box, and they close with Escape
        var daily = host.Game.Scene.FindByName("Daily rewards")!;
        Assert.True(daily.ActiveInHierarchy);
        host.Press(Key.Escape);
        host.Seconds(0.5f);
        Assert.False(daily.ActiveInHierarchy);
    }

    [Fact]
    public void The_cross_promotion_for_returning_players_closes_with_Enter_without_opening_the_store()
    {
        var host = Menu(BuildIndex.MainMenu);
        var promotion = host.Game.Scene.FindByName("Cross promotion")!;
        Assert.True(promotion.ActiveInHierarchy);
        var opened = 0;
        // This handler joins those already on the button, so it counts presses without replacing
        // what the button does. Enter must close the panel without pressing it.
        ButtonNamed(host, "Open store page").OnClick.Add(() => opened++);
        host.Press(Key.Enter);
        host.Seconds(0.5f);
        Assert.False(promotion.ActiveInHierarchy);
        Assert.Equal(0, opened);
    }

    [Fact]
    public void Opened_again_from_the_profile_the_name_box_closes_with_Escape()
    {
        // The profile already has a name here, so Escape may close the box, unlike at the first
        // start, and the stored name stays as it was.
        var host = Menu(BuildIndex.MainMenu);
        host.ClickButton(ButtonNamed(host, "Change name"));
        var box = host.Game.Scene.FindByName("Change name box")!;
        Assert.True(box.ActiveInHierarchy);
        host.Press(Key.Escape);
        host.Seconds(0.5f);
        Assert.False(box.ActiveInHierarchy);
        Assert.Equal("Ada", host.Game.Store.GetString(ProfileKeys.PlayerName));
    }

    [Fact]
    public void An_upgrade_message_blocks_the_screen_beneath_until_Enter_closes_it()
    {
        var host = Menu(BuildIndex.MainMenu, profile: s => s.SetInt(ProfileKeys.Coins, 99_999));
        host.ClickButton(ButtonNamed(host, "Upgrade Cards"));
        host.Seconds(0.5f);
        var upgrade = host.Game.Scene.FindByName("Upgrade screen")!.GetComponent<UpgradeManager>()!;
        // The first tile that is showing, so that its rectangle is a place a player could click.
        var tile = upgrade.cards.First(c => c.Object.ActiveInHierarchy);
        // The message is shown directly, without buying an upgrade, so the test depends on no
        // price or card count.
        PanelWidgets.Show(upgrade.CardUpgraded, true);
        host.Frame();
        // the tile under the message's dim does not take the click
        host.Click(tile.Btn!.ScreenRect.Center);
        host.Seconds(0.3f);
        Assert.False(upgrade.InfoPanel!.ActiveSelf);
        Assert.True(upgrade.CardUpgraded!.ActiveInHierarchy);
        host.Press(Key.Enter);
        host.Frame();
        Assert.False(upgrade.CardUpgraded.ActiveInHierarchy);
        Assert.True(host.Game.Scene.FindByName("Upgrade screen")!.ActiveInHierarchy); // Enter answered only the message
        // The same click at the same place now opens the info panel, which shows that the message
        // was what stopped it before.
        host.Click(tile.Btn!.ScreenRect.Center);
        host.Seconds(0.3f);
        Assert.True(upgrade.InfoPanel.ActiveSelf);
    }

    /// <summary>
    /// The options offer three choices and the settings a finer scale of levels, so each case pairs
    /// one level with its name in both: level 3 is "Medium" in one and "High" in the other.
    /// </summary>
    [Theory]
    [InlineData(0, "Low", "Very Low")]
    [InlineData(3, "Medium", "High")]
    [InlineData(5, "High", "Ultra")]
    public void Options_and_settings_show_the_one_quality_in_effect(int level, string option, string setting)
    {
        var host = Menu(BuildIndex.MainMenu);
        var settings = host.Game.Scene.Objects.Select(o => o.GetComponent<Settings>()).First(x => x is not null)!;
        settings.SetQuality(level);
        var options = host.Game.Scene.FindByNameIncludingInactive("Options")!.GetComponent<OptionsMenu>()!;
        host.ClickButton(ButtonNamed(host, "Options"));
        host.Frame();
        // Single throws unless exactly one of the three toggles is on, so two lit choices fail as
        // well as none.
        var on = new[] { options.low, options.med, options.high }.Single(t => t!.IsOn)!;
        Assert.Equal(option, on.Object.Name);
        Assert.Equal("Detail in Settings: " + setting, options.qualityNameText!.Value);
        // Both keys must hold the level. The fallback of -1 makes a missing key fail even when the
        // level is 0.
        Assert.Equal(level, host.Game.Store.GetInt(ProfileKeys.Quality, -1));
        Assert.Equal(level, host.Game.Store.GetInt(ProfileKeys.QualityLevel, -1));

        // and back: a choice in the options shows in the settings
        options.SetQuality(level == 5 ? 0 : 5);
        // The options have just chosen the opposite end, 5 for levels 0 and 3 and 0 for level 5,
        // so the value changes in each case. The dropdown is read after the settings menu opens.
        settings.openSettingsMenu();
        Assert.Equal(level == 5 ? 0 : 5, settings.qualityDropdown!.Value);
        Assert.Equal(level == 5 ? 0 : 5, host.Game.Store.GetInt(ProfileKeys.QualityLevel, -1));
    }

    /// <summary>
    /// A -1 in the first two columns means the key is not stored at all. With neither key the
    /// default applies, and a stored 9 comes down to 5.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, QualityChoice.Default)]
    [InlineData(-1, 0, 0)] // an older save with only the options' key
    [InlineData(1, -1, 1)]
    [InlineData(4, 0, 4)]  // both stored: the settings' key, which the last change wrote to both
    [InlineData(9, -1, 5)] // out of range: the nearest level there is
    public void A_profile_takes_the_quality_it_stored(int qualityLevel, int quality, int inEffect)
    {
        var store = new MemoryPreferenceStore();
        // Zero is a real level, so only negative values leave the key out.
        if (qualityLevel >= 0) store.SetInt(ProfileKeys.QualityLevel, qualityLevel);
        if (quality >= 0) store.SetInt(ProfileKeys.Quality, quality);
        Assert.Equal(inEffect, QualityChoice.InEffect(store));
    }

    [Fact]
    public void Free_coins_pay_a_finished_video_a_set_number_of_times_a_day()
    {
        var host = Menu(BuildIndex.MainMenu);
        var offer = host.Game.Scene.FindByName("Free coins offer")!.GetComponent<FreeCoins>()!;
        var before = Wallet.Coins(host.Game.Store);
        Assert.Equal(500, before);
        // Results are handed in directly, as if a video had ended. Skipped and failed ones pay
        // nothing, and each puts up its own notice.
        offer.Video!.HandleAdResult(VideoOutcome.Skipped);
        offer.Video.HandleAdResult(VideoOutcome.Failed);
        Assert.Equal(before, Wallet.Coins(host.Game.Store));
        Assert.True(offer.Video.Skipped!.ActiveSelf && offer.Video.Failed!.ActiveSelf);
        // Two more finished videos than the day allows; the coins and the stored count must both
        // stop at PerDay.
        for (var i = 0; i < offer.PerDay + 2; i++) offer.Video.HandleAdResult(VideoOutcome.Finished);
        Assert.Equal(before + offer.PerDay * offer.Coins, Wallet.Coins(host.Game.Store));
        Assert.Equal("2026/05/04 " + offer.PerDay, host.Game.Store.GetString(ProfileKeys.FreeCoinsToday));
        Assert.False(offer.OfferButton!.Interactable);
        Assert.Equal(FreeCoins.UsedUpCaption, UiKit.LabelOf(offer.OfferButton)!.Value);

        // a new day opens the offer again
        ((ManualClock)host.Game.Clock).Advance(TimeSpan.FromHours(15));
        // The clock has moved from 09:30 by 15 hours to 00:30 on the next day. Asking again must
        // find the new day, enable the button and show the full number of videos.
        offer.Ask();
        Assert.True(offer.OfferButton.Interactable);
        Assert.True(offer.Video.AreYouSure!.ActiveSelf);
        Assert.Contains(offer.PerDay + " videos left today", offer.QuestionText!.Value);
    }

    [Fact]
    public void Without_advertisements_the_main_menu_offers_no_video()
    {
        // Built without Menu because the option that turns advertisements off must be set before
        // the scene loads.
        var host = new HeadlessHost(GameScenes.Create(), seed: 4, frameSeconds: 0.05f);
        host.Game.Options[AdsManager.NoAdsOption] = "true";
        host.Game.Store.SetInt(ProfileKeys.FirstTime, 2);
        host.Game.LoadScene(BuildIndex.MainMenu);
        host.Frames(3);
        // The search covers hidden objects too, so the offer must be absent and not merely
        // switched off. The check after it shows that the menu itself did load.
        Assert.Null(host.Game.Scene.FindByNameIncludingInactive("Free coins offer"));
        Assert.NotNull(host.Game.Scene.FindByName("More Games"));
    }

    [Fact]
    public void Without_a_sound_device_the_volume_sliders_say_so()
    {
        var host = Menu(BuildIndex.MainMenu);
        host.ClickButton(ButtonNamed(host, "Options"));
        host.Frames(2);
        // The search stays inside the Options panel, and Single fails if the note is missing or
        // appears twice.
        var note = host.Game.Scene.FindByName("Options")!.GetComponentsInChildren<Text>().Single(t => t.Object.Name == "No sound device");
        Assert.Equal(SoundDeviceNote.Text, note.Value);
        Assert.True(note.Object.ActiveInHierarchy); // a headless game has no device
    }

    [Fact]
    public void The_last_tutorial_page_button_reads_DONE()
    {
        var host = new HeadlessHost(seed: 1);
        var g = host.Game;
        Tutorial tutorial;
        Text label;
        using (g.HoldActivation())
        {
            var panel = UiKit.Group(UiKit.Canvas(g, "Canvas"), "Tutorial");
            // The panel is inactive before Tutorial is added, so the component starts only when
            // its pages and button exist.
            panel.Object.SetActive(false);
            tutorial = panel.Object.AddComponent<Tutorial>();
            tutorial.Tips = Enumerable.Range(0, 3).Select(i => { var p = UiKit.Child(panel, "Page " + i); p.SetActive(false); return p; }).ToArray();
            label = UiKit.LabelOf(UiKit.Button(panel, "Next", "NEXT"))!;
        }
        tutorial.Object.SetActive(true);
        host.Frame();
        // The label is read on each page: "NEXT" on the first two of three, then "DONE" on the
        // last. One more press closes the tutorial.
        var shown = new List<string> { label.Value };
        tutorial.NextBtn();
        shown.Add(label.Value);
        tutorial.NextBtn();
        shown.Add(label.Value);
        Assert.Equal(new[] { "NEXT", "NEXT", "DONE" }, shown);
        tutorial.NextBtn();
        Assert.False(tutorial.Object.ActiveSelf);
    }

    [Fact]
    public void The_experience_track_shows_the_levels_reached_and_the_cards_owned_when_it_opens()
    {
        var host = Menu(BuildIndex.MainMenu, profile: s =>
        {
            s.SetInt(ProfileKeys.XpLevel, 3);
            s.SetInt(ProfileKeys.Xp, 10);
        });
        var m = host.Game.Scene.Objects.Select(o => o.GetComponent<ExperienceManager>()).First(x => x is not null)!;
        m.OpenXpRewards();
        host.Frame();
        // With level 3 stored the slider stands at 300, a hundred for each level reached; the 10
        // points of experience do not show in it.
        Assert.Equal(300f, m.xpSlider!.Value);
        // The buttons count from zero, so entries 0 to 2 are the three levels reached and entry 3
        // is the first that must still be off.
        var reached = m.LvlBtns.Take(3).Select(e => e.GetComponent<xpLevel>()!).ToArray();
        Assert.All(reached, l => Assert.True(l.Enabled));
        Assert.False(m.LvlBtns[3].GetComponent<xpLevel>()!.Enabled);
    }

    [ScreenshotFact]
    public void The_main_menu_shows_at_four_window_shapes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "twinkeeps-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The processes run side by side, so each shape gets its own profile folder and image
            // file.
            var runs = Shapes.AsParallel().Select(s =>
            {
                var profile = Path.Combine(dir, $"profile-{s.w}x{s.h}");
                var store = new FilePreferenceStore(profile);
                store.SetInt(ProfileKeys.FirstTime, 2);
                store.SetInt(ProfileKeys.FirstTimeReward, 1);
                store.SetString(ProfileKeys.PlayerName, "Ada");
                store.Save();
                // The profile must be on disk before the game process starts, because that process
                // reads it from there.
                store.Flush();
                var png = Path.Combine(dir, $"menu-{s.w}x{s.h}.png");
                var r = GameProcess.Run(GameProcess.StartInfoWithDisplay("--scene", "1", "--no-ads", "--size", $"{s.w}x{s.h}",
                    "--profile", profile, "--screenshot", png, "--after", "2"));
                return (s, png, r);
            }).ToArray();
            var hashes = new HashSet<string>();
            foreach (var (s, png, r) in runs)
            {
                // Checked before the image is opened, so a failed run reports its exit code and
                // error output and not just a missing file.
                Assert.True(r.ExitCode == 0, $"{s.w}x{s.h}: exit {r.ExitCode}\n{r.Errors}");
                var img = PngImage.Load(png);
                Assert.Equal((s.w, s.h), (img.Width, img.Height));
                hashes.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(png))));
                // the same layout, at the same shape, keeps its panels apart
                AssertLaidOut(Menu(BuildIndex.MainMenu, s.w, s.h).Game, $"main menu at {s.w}x{s.h}");
            }
            // The set keeps one entry for identical files, so a full count means each shape gave a
            // picture of its own.
            Assert.Equal(Shapes.Length, hashes.Count);
        }
        finally
        {
            // Runs after a failed assertion too, so the profiles and images do not stay behind in
            // the temporary folder.
            Directory.Delete(dir, true);
        }
    }
}
