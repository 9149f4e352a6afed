/*
 * Tests the screens around the battle: splash, level selection, statistics, main menu, tutorial,
 * tips, music and the loading bar. Most tests build a few objects by hand, wire a component's
 * public fields and step a headless host, so time passes only when frames are stepped. Wiring is
 * usually done under HoldActivation, or inside a scene's build function, so that components start
 * with their fields set. Progress is passed in through the preference store, which has to be
 * filled before the objects that read it start. LevelManager and BGM also keep static state, which
 * several tests read.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Tests.App;

public class SplashTests
{
    [Fact]
    public void Splash_waits_then_climbs_to_a_random_target_before_loading_the_menu()
    {
        var scenes = new SceneTable();
        Splash splash = null!;
        Image bar = null!;
        Text percent = null!;
        SceneObject loading = null!;
        var percents = new List<string>();
        scenes.Add(0, "splash", g =>
        {
            loading = g.CreateObject("Loading");
            loading.SetActive(false);
            bar = g.CreateObject("bar", loading.Transform).AddComponent<Image>();
            percent = g.CreateObject("pct", loading.Transform).AddComponent<Text>();
            splash = g.CreateObject("Splash").AddComponent<Splash>();
            splash.waitTime = 3f;
            splash.sliderBar = bar;
            splash.Loading = loading;
            splash.loadingProgressText = percent;
        });
        scenes.Add(1, "menu", g => g.CreateObject("Menu"));
        // Frames of 0.01 s are fine enough to see the percentage text change step by step.
        var host = new HeadlessHost(scenes, seed: 7, frameSeconds: 1f / 100f);
        host.Game.LoadScene(0);

        // Stops just short of the 3 s waitTime, so the loading group must still be hidden.
        host.Seconds(2.95f);
        Assert.False(loading.ActiveSelf);

        var loadStartedAtFill = -1f;
        var frames = 0;
        // The limit of 2000 frames, 20 s of game time, ends the loop if the menu never loads; the
        // check after it then fails instead of the test hanging.
        while (host.Game.Scene.BuildIndex == 0 && frames++ < 2000)
        {
            host.Frame();
            // Leaves before the bar is read, so loadStartedAtFill keeps the fill from the last
            // frame on which the splash was still the scene.
            if (host.Game.Scene.BuildIndex != 0) break;
            // Only changed texts are kept, so frames that repeat a percentage do not show up as
            // steps of zero.
            if (percent.Value.Length > 0 && (percents.Count == 0 || percents[^1] != percent.Value)) percents.Add(percent.Value);
            // The upper limit used below is the highest target, 0.31, plus 0.01 for each frame the
            // load takes and one more, since the bar goes on climbing while the menu loads.
            loadStartedAtFill = bar.FillAmount;
        }
        Assert.Equal(1, host.Game.Scene.BuildIndex);
        Assert.Equal("0%", percents[0]);
        // the percentages count up in steps of one
        var numbers = percents.Select(p => int.Parse(p.TrimEnd('%'))).ToList();
        Assert.All(numbers.Zip(numbers.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 1, 2));
        // the menu loads in a few frames once the bar reached its target of 19 to 31 %,
        // so it replaces the splash while the bar is still far from full
        Assert.InRange(loadStartedAtFill, 0.19f, 0.31f + 0.01f * (host.Game.Scenes.LoadFrames + 1));
    }
}

/// <summary>
/// Covers the rules that tie stored progress to the level buttons and to the counters of
/// LevelManager.
/// </summary>
public class LevelSelectionTests
{
    private sealed class Screen
    {
        public required HeadlessHost Host;
        public required LevelManager Manager;
        public required LevelBtn[] Buttons;
        public required SceneObject Next;
        public IPreferenceStore Store => Host.Game.Store;
    }

    /// <summary>
    /// Builds a level selection screen with any number of levels. The store is prepared first and
    /// activation is held until buttons and manager are fully wired, because both take their state
    /// from the store when they start. The frame at the end lets them do so before a test looks at
    /// them.
    /// </summary>
    private static Screen Build(int levels, Action<IPreferenceStore>? prepare = null)
    {
        var host = new HeadlessHost(seed: 3);
        prepare?.Invoke(host.Game.Store);
        var g = host.Game;
        LevelManager manager;
        var buttons = new LevelBtn[levels];
        SceneObject next;
        using (g.HoldActivation())
        {
            var objs = new SceneObject[levels];
            for (var i = 0; i < levels; i++)
            {
                var o = g.CreateObject("Level " + i);
                o.AddComponent<Button>();
                o.AddComponent<Outline>().Color = Color.White;
                var b = o.AddComponent<LevelBtn>();
                // Identifiers count from 0 and match the place in the array, which the tests rely
                // on when they compare LevelId with a button's index.
                b.LeveLId = i;
                b.xLock = g.CreateObject("lock", o.Transform);
                b.rewards = g.CreateObject("rewards", o.Transform);
                // ToArray creates the stars once. Left as a lazy query, it would create new
                // objects each time it was enumerated.
                b.Stars = Enumerable.Range(0, 3).Select(s => { var st = g.CreateObject("star" + s, o.Transform); st.SetActive(false); return st; }).ToArray();
                b._levelName = g.CreateObject("name", o.Transform).AddComponent<Text>();
                b.coinsText = g.CreateObject("coins", o.Transform).AddComponent<Text>();
                b.xpText = g.CreateObject("xp", o.Transform).AddComponent<Text>();
                buttons[i] = b;
                objs[i] = o;
            }
            next = g.CreateObject("Play");
            next.SetActive(false);
            manager = g.CreateObject("LevelManager").AddComponent<LevelManager>();
            manager.Levels = objs;
            manager.nextbtn = next;
            manager.LevelsText = g.CreateObject("levels").AddComponent<Text>();
            manager.TrophyText = g.CreateObject("trophy").AddComponent<Text>();
            manager.ProgressText = g.CreateObject("progress").AddComponent<Text>();
            // A marker that shows whether the manager has written to this text at all.
            manager.ProgressText.Value = "scene text";
            manager.ProgressFill = g.CreateObject("fill").AddComponent<Image>();
            manager.T_Cash = g.CreateObject("cash").AddComponent<Text>();
        }
        host.Frame();
        return new Screen { Host = host, Manager = manager, Buttons = buttons, Next = next };
    }

    [Fact]
    public void Fresh_profile_unlocks_only_the_first_level_and_the_counter_says_so()
    {
        // An empty store stands for a new player. Thirty levels with three stars each give the 90
        // in the trophy counter.
        var s = Build(30);
        Assert.False(s.Buttons[0].Locked);
        Assert.All(s.Buttons.Skip(1), b => Assert.True(b.Locked));
        Assert.Equal("1 / 30", s.Manager.LevelsText!.Value);
        Assert.Equal("0 / 90", s.Manager.TrophyText!.Value);
        // No cash has been stored, so 500 is the starting amount shown for a missing key.
        Assert.Equal("500", s.Manager.T_Cash!.Value);
        s.Host.Seconds(1f);
        Assert.Equal(0f, s.Manager.ProgressFill!.FillAmount);
        // With no stars won the bar has nowhere to climb, and the manager leaves the text as the
        // scene set it.
        Assert.Equal("scene text", s.Manager.ProgressText!.Value);
    }

    [Fact]
    public void After_two_wins_the_buttons_and_counters_show_the_progress()
    {
        var s = Build(30, st =>
        {
            // The key holds a number of open levels, not an index: 3 opens indexes 0, 1 and 2 and
            // leaves 3 locked. The star keys do count from 0.
            st.SetInt(ProfileKeys.ULevels, 3);
            st.SetInt(ProfileKeys.LevelStars(0), 2);
            st.SetInt(ProfileKeys.LevelStars(1), 3);
        });
        Assert.Equal(new[] { false, false, false, true }, s.Buttons.Take(4).Select(b => b.Locked));
        Assert.Equal(2, s.Buttons[0].Stars.Count(x => x.ActiveSelf));
        Assert.Equal(3, s.Buttons[1].Stars.Count(x => x.ActiveSelf));
        Assert.Equal("3 / 30", s.Manager.LevelsText!.Value);
        Assert.Equal("5 / 90", s.Manager.TrophyText!.Value);
        s.Host.Seconds(2f);
        // The bar aims at 5 of 90 stars, about 0.056, and may end a little past it. The limit of
        // 0.021 above the goal allows for one such overshoot.
        Assert.InRange(s.Manager.ProgressFill!.FillAmount, 5f / 90f, 5f / 90f + 0.021f);
        Assert.EndsWith(" %", s.Manager.ProgressText!.Value);
    }

    [Theory]
    [InlineData(0, 1)]   // an old profile that stored none open: level 1 still is
    [InlineData(1, 1)]
    [InlineData(17, 17)]
    [InlineData(30, 30)]
    [InlineData(31, 30)] // the last victory raises the key past the last level
    public void The_unlocked_counter_counts_the_open_buttons(int ulevels, int counted)
    {
        var s = Build(30, st => st.SetInt(ProfileKeys.ULevels, ulevels));
        Assert.Equal(counted + " / 30", s.Manager.LevelsText!.Value);
        // The text and the buttons are checked separately, so limiting the stored number in just
        // one of them fails here. A stored 0 counts as 1, and 31 as 30.
        Assert.Equal(counted, s.Buttons.Count(b => !b.Locked));
    }

    [Fact]
    public void Selecting_moves_the_single_yellow_outline_and_shows_play()
    {
        // All ten levels are opened, since a locked button would ignore the selection.
        var s = Build(10, st => st.SetInt(ProfileKeys.ULevels, 10));
        s.Buttons[3].SelectLevel();
        // The outlines are given frames to follow the selection, so the first button really is
        // yellow before the second one is chosen.
        s.Host.Frames(2);
        s.Buttons[6].SelectLevel();
        s.Host.Frames(2);
        Assert.True(s.Next.ActiveSelf);
        Assert.Equal(6, LevelManager.LevelId);
        var yellow = s.Buttons.Where(b => b.Object.GetComponent<Outline>()!.Color == LevelManager.SelectedOutline).ToList();
        Assert.Equal(new[] { 6 }, yellow.Select(b => b.LeveLId));
    }

    [Fact]
    public void Locked_buttons_cannot_select()
    {
        // A fresh profile opens index 0 alone, so button 4 is locked. It must refuse both a direct
        // call to SelectLevel and a press through its Button.
        var s = Build(5);
        s.Buttons[4].SelectLevel();
        Assert.False(LevelManager.selected);
        Assert.False(s.Buttons[4].Object.GetComponent<Button>()!.Interactable);
    }
}

public class StatsManagerTests
{
    /// <summary>
    /// The cases sit on both sides of each threshold. The lower limit belongs to the rank: 999 is
    /// still Unranked, 1000 is Bronze.
    /// </summary>
    [Theory]
    [InlineData(0, "Unranked")]
    [InlineData(999, "Unranked")]
    [InlineData(1000, "Bronze")]
    [InlineData(1999, "Bronze")]
    [InlineData(2000, "Silver")]
    [InlineData(3499, "Silver")]
    [InlineData(3500, "Gold")]
    public void Rank_thresholds(int rating, string rank) => Assert.Equal(rank, StatsManager.RankOf(rating).name);

    /// <summary>
    /// 3725 s is 1 x 3600 + 2 x 60 + 5. Zero and negative times are shown as 10 s, and hours are
    /// not turned into days, so 360000 s reads 100h.
    /// </summary>
    [Theory]
    [InlineData(3725, "1h 02m 05s")]
    [InlineData(0, "0h 00m 10s")]
    [InlineData(-5, "0h 00m 10s")]
    [InlineData(360000, "100h 00m 00s")]
    public void Time_played(int seconds, string text) => Assert.Equal(text, StatsManager.FormatTime(seconds));

    [Fact]
    public void Fresh_profile_shows_defaults_and_opens_the_name_box_once()
    {
        var host = new HeadlessHost();
        var g = host.Game;
        StatsManager stats;
        SceneObject box;
        using (g.HoldActivation())
        {
            box = g.CreateObject("Change name");
            // The box starts hidden, so finding it open after the first frame proves that
            // StatsManager opened it.
            box.SetActive(false);
            stats = g.CreateObject("Stats").AddComponent<StatsManager>();
            stats.ChangenameBox = box;
            stats.rankText2 = g.CreateObject("rank").AddComponent<Text>();
            stats.rankingText = g.CreateObject("rating").AddComponent<Text>();
            stats.KDAText = g.CreateObject("kda").AddComponent<Text>();
            stats.timePlayedText = g.CreateObject("time").AddComponent<Text>();
            stats.levelsCompletedText = g.CreateObject("levels").AddComponent<Text>();
            stats.NameInput = g.CreateObject("input").AddComponent<InputField>();
            stats.avatarBorders = Enumerable.Range(0, 3).Select(i => g.CreateObject("b" + i).AddComponent<Image>()).ToArray();
        }
        host.Frame();
        Assert.True(box.ActiveSelf);
        Assert.Equal("Rank: Unranked", stats.rankText2!.Value);
        Assert.Equal("Rating: 0", stats.rankingText!.Value);
        Assert.Equal("0.00", stats.KDAText!.Value);
        Assert.Equal("0h 00m 10s", stats.timePlayedText!.Value);
        Assert.Equal("0", stats.levelsCompletedText!.Value);
        Assert.Equal(LevelManager.SelectedOutline, stats.avatarBorders[0].Color);
        // Showing the box moves FirstTime to 2, the stored mark that it has been shown.
        Assert.Equal(2, g.Store.GetInt(ProfileKeys.FirstTime, 0));

        stats.NameInput!.Value = "";
        stats.SaveName();
        Assert.True(g.Store.HasKey(ProfileKeys.PlayerName));
        // The fallback "x" tells a stored empty name from a missing one: an absent key would
        // return "x".
        Assert.Equal("", g.Store.GetString(ProfileKeys.PlayerName, "x"));
    }
}

public class MainMenuTests
{
    [Fact]
    public void First_start_opens_daily_rewards_within_half_a_second_after_the_name_box_closes_and_only_once()
    {
        // One store serves both runs while the host is new each time, which imitates closing the
        // game and starting it again.
        var store = new MemoryPreferenceStore();
        for (var run = 0; run < 2; run++)
        {
            var host = new HeadlessHost(store: store, frameSeconds: 0.02f);
            var g = host.Game;
            MainMenu menu;
            SceneObject daily, nameBox;
            using (g.HoldActivation())
            {
                daily = g.CreateObject("Daily rewards");
                daily.SetActive(false);
                nameBox = g.CreateObject("Change name");
                // In the first run the name box is open and has to hold back the daily rewards. In
                // the second it is closed from the start, so the stored FirstTimeReward is what
                // keeps them away.
                nameBox.SetActive(run == 0);
                menu = g.CreateObject("MainMenu").AddComponent<MainMenu>();
                menu._gDailyRewards = daily;
                menu._gChangeName = nameBox;
                menu.coinText = g.CreateObject("coins").AddComponent<Text>();
            }
            host.Frame();
            Assert.Equal("500", menu.coinText!.Value); // what level selection shows and the first upgrade can spend
            // Three seconds is far longer than the half-second delay, so rewards that ignored the
            // box or the stored key would have opened by now.
            host.Seconds(3f);
            Assert.False(daily.ActiveSelf);
            if (run == 0)
            {
                nameBox.SetActive(false);
                // Half a second plus one frame of 0.02 s.
                host.Seconds(0.52f);
                Assert.True(daily.ActiveSelf);
                Assert.Equal(1, store.GetInt(ProfileKeys.FirstTimeReward, 0));
            }
        }
    }
}

public class TutorialAndTipsTests
{
    [Fact]
    public void Reading_every_page_turns_the_tutorial_off()
    {
        var host = new HeadlessHost();
        var g = host.Game;
        Tutorial t;
        SceneObject[] pages;
        using (g.HoldActivation())
        {
            var overlay = g.CreateObject("Tutorial");
            pages = Enumerable.Range(0, 3).Select(i => { var p = g.CreateObject("page" + i, overlay.Transform); p.SetActive(false); return p; }).ToArray();
            t = overlay.AddComponent<Tutorial>();
            t.Tips = pages;
            t.dontShow = g.CreateObject("dont", overlay.Transform).AddComponent<Toggle>();
            t.BgFade = g.CreateObject("fade");
        }
        // No frame is stepped first: the tutorial shows its first page as soon as the held
        // activation is released.
        Assert.True(pages[0].ActiveSelf);
        t.NextBtn();
        t.NextBtn();
        Assert.True(pages[2].ActiveSelf);
        // Two presses lead from page 0 to page 2. The third has no page left, so it closes the
        // overlay and stores the key, although the box was never ticked.
        t.NextBtn();
        Assert.False(t.Object.ActiveSelf);
        Assert.Equal(1, g.Store.GetInt(ProfileKeys.DontShowTutorial, 0));
    }

    [Fact]
    public void Closing_early_without_the_box_keeps_the_tutorial_for_next_time()
    {
        var host = new HeadlessHost();
        var g = host.Game;
        Tutorial t;
        using (g.HoldActivation())
        {
            var overlay = g.CreateObject("Tutorial");
            t = overlay.AddComponent<Tutorial>();
            t.Tips = new[] { g.CreateObject("page", overlay.Transform) };
            t.dontShow = g.CreateObject("dont", overlay.Transform).AddComponent<Toggle>();
        }
        t.SkipBtn();
        // Skipping with the box unticked must leave the key absent, not merely set to 0.
        Assert.False(g.Store.HasKey(ProfileKeys.DontShowTutorial));
    }

    [Fact]
    public void Two_tips_alternate_every_two_seconds()
    {
        var host = new HeadlessHost(seed: 11, frameSeconds: 0.05f);
        var g = host.Game;
        TipsManager tips;
        using (g.HoldActivation())
        {
            tips = g.CreateObject("Tips").AddComponent<TipsManager>();
            tips.tips = new[] { "a", "b" };
            tips.tipText = g.CreateObject("text").AddComponent<Text>();
        }
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // The first sample is taken shortly after the start and the others 2 s apart, so each
            // falls within a new tip's turn and neighbours have to differ.
            host.Seconds(i == 0 ? 0.15f : 2f);
            seen.Add(tips.tipText!.Value);
        }
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
    }

    [Fact]
    public void Once_the_fight_runs_the_tip_line_shows_fight_tips_at_once()
    {
        var host = new HeadlessHost(seed: 11, frameSeconds: 0.05f);
        var g = host.Game;
        var fight = false;
        TipsManager tips;
        using (g.HoldActivation())
        {
            tips = g.CreateObject("Tips").AddComponent<TipsManager>();
            tips.tips = new[] { "setup a", "setup b" };
            tips.fightTips = new[] { "fight a", "fight b" };
            // The component asks this function while it runs, so changing the local variable below
            // is enough to start the fight.
            tips.fighting = () => fight;
            tips.tipText = g.CreateObject("text").AddComponent<Text>();
        }
        host.Seconds(3f);
        Assert.StartsWith("setup", tips.tipText!.Value);
        fight = true;
        // Two frames are 0.1 s, much less than a tip's 2 s turn, so the change cannot come from
        // the normal rotation.
        host.Frames(2);
        Assert.StartsWith("fight", tips.tipText.Value);
        for (var i = 0; i < 4; i++)
        {
            host.Seconds(2f);
            Assert.StartsWith("fight", tips.tipText.Value);
        }
    }
}

public class MenuScenesTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Menu_scenes_build_and_run(int index)
    {
        var host = new HeadlessHost(GameScenes.Create());
        // Services are installed before the scene loads, so its objects can find them as they
        // start.
        EngineServices.Install(host.Game, false);
        host.Game.LoadScene(index);
        host.Seconds(1f);
        // Exceptions thrown by components would not necessarily end the run, so the host's error
        // list is checked as well.
        Assert.Empty(host.Game.Errors);
        Assert.True(host.Game.Scene.Objects.Count > 5);
    }

    [Fact]
    public void Level_selection_has_one_button_per_level_and_play_starts_the_battle_after_the_bar()
    {
        var host = new HeadlessHost(GameScenes.Create(), frameSeconds: 0.02f);
        EngineServices.Install(host.Game, false);
        // Three open levels make index 2 the last one that can be selected.
        host.Game.Store.SetInt(ProfileKeys.ULevels, 3);
        host.Game.LoadScene(BuildIndex.LevelSelection);
        host.Frames(3);
        var manager = host.Game.Scene.FindByName("LevelManager")!.GetComponent<LevelManager>()!;
        Assert.Equal(TwinKeeps.Game.Content.GameContent.Shared.Levels.Count, manager.Levels.Length);
        manager.Levels[2].GetComponent<LevelBtn>()!.SelectLevel();
        host.Frames(3);
        Assert.True(manager.nextbtn!.ActiveSelf);
        manager.next();
        Assert.Equal(1, host.Game.Store.GetInt(ProfileKeys.LevelSelection));
        // the bar stays a short moment for its hint, then the battle comes as soon as it is loaded
        host.Seconds(LevelManager.MinimumLoadingSeconds / 2);
        // Halfway through the minimum time the old scene must still be up, however quickly the
        // battle could load.
        Assert.Equal(BuildIndex.LevelSelection, host.Game.Scene.BuildIndex);
        // LevelId is static, so the chosen level outlives the selection scene and is there for the
        // battle.
        Assert.Equal(2, LevelManager.LevelId);
        Assert.True(host.Until(() => host.Game.Scene.BuildIndex == BuildIndex.Battle, LevelManager.MinimumLoadingSeconds));
    }
}

public class MusicTests
{
    [Fact]
    public void Each_scene_with_music_replaces_the_last_and_starts_its_clip_from_the_beginning()
    {
        // Two scenes bring music and the third brings none, so both replacing and keeping can be
        // seen.
        var scenes = new SceneTable()
            .Add(0, "a", g => MenuWidgets.Music(g, "menu"))
            .Add(1, "b", g => MenuWidgets.Music(g, "battle"))
            .Add(2, "quiet", g => g.CreateObject("nothing"));
        var host = new HeadlessHost(scenes);
        host.Game.LoadScene(0);
        host.Frame();
        var first = BGM.instance!;
        host.Game.LoadScene(1);
        host.Frames(2);
        var second = BGM.instance!;
        Assert.NotSame(first, second);
        Assert.True(first.Object.IsRemoved);
        Assert.Equal(1, second.Object.GetComponent<AudioSource>()!.PlayCount);
        Assert.Equal("music-battle", second.music!.Name);
        // Loading the same scene again also makes a new player; having the same clip is no reason
        // to keep the old one.
        host.Game.LoadScene(1);
        host.Frames(2);
        Assert.NotSame(second, BGM.instance);
        // A scene without music must leave the last player alive, which shows that it survives a
        // change of scene.
        host.Game.LoadScene(2);
        host.Frames(2);
        Assert.NotNull(BGM.instance);
        Assert.False(BGM.instance!.Object.IsRemoved);
    }
}

public class LevelLoaderTests
{
    /// <summary>
    /// Makes a level selection scene that holds just what the loading bar needs. The manager is
    /// captured from inside the build function, so m is null until LoadScene has run; the frame
    /// after it lets the manager start before a test uses it.
    /// </summary>
    private static (HeadlessHost host, LevelManager m) Loader()
    {
        var scenes = new SceneTable();
        LevelManager m = null!;
        scenes.Add(2, "levels", g =>
        {
            m = g.CreateObject("LevelManager").AddComponent<LevelManager>();
            m.loading = g.CreateObject("Loading");
            m.loading.SetActive(false);
            m.sliderBar = g.CreateObject("bar").AddComponent<Image>();
            m.loadingProgressText = g.CreateObject("pct").AddComponent<Text>();
            m.loadingHintText = g.CreateObject("hint").AddComponent<Text>();
            m.loadingHints = new[] { "h0", "h1", "h2", "h3", "h4" };
            m.Levels = new[] { g.CreateObject("Level 0") };
        });
        scenes.Add(1, "menu", g => g.CreateObject("Menu"));
        scenes.Add(3, "battle", g => g.CreateObject("Battle"));
        var host = new HeadlessHost(scenes, seed: 9, frameSeconds: 0.02f);
        host.Game.LoadScene(2);
        host.Frame();
        return (host, m);
    }

    [Fact]
    public void A_battle_loads_as_soon_as_loading_and_a_short_look_at_its_hint_allow_and_the_bar_follows_the_load()
    {
        var (host, m) = Loader();
        var fills = new List<float>();
        m.StartSequence(m.WaitandLoad(3));
        var frames = 0;
        string? hint = null;
        // The limit of 1000 frames is 20 s at 0.02 s each and ends the loop if the battle never
        // arrives.
        while (host.Game.Scene.BuildIndex == 2 && frames++ < 1000)
        {
            host.Frame();
            if (host.Game.Scene.BuildIndex != 2) break;
            fills.Add(m.sliderBar!.FillAmount);
            // The first hint that appears is remembered and the later frames are compared with it.
            // Until then the text has to stay empty.
            if (m.loadingHintText!.Value.Length > 0) hint ??= m.loadingHintText.Value;
            Assert.Equal(hint ?? "", m.loadingHintText.Value); // one hint, left to be read
        }
        Assert.Equal(3, host.Game.Scene.BuildIndex);
        // the build itself runs inside the minimum: it begins the build's expected length before the minimum is up
        Assert.InRange(frames * 0.02f, LevelManager.MinimumLoadingSeconds - LevelManager.FirstBuildGuessSeconds, LevelManager.MinimumLoadingSeconds + 0.2f);
        Assert.Contains(hint, m.loadingHints);
        // the bar never goes back and reaches the load's own progress before the scene comes
        Assert.Equal(fills.Order(), fills);
        // The last fill seen lies below 1 because the scene changes as soon as the load is ready,
        // without waiting for a full bar.
        Assert.InRange(fills[^1], 0.8f, 0.9f);
        // and climbs there over the wait rather than jumping to it on the first frame
        Assert.True(fills.Zip(fills.Skip(1), (a, b) => b - a).Max() < 0.1f, string.Join(" ", fills));
        // Halfway through the recorded frames the bar must still be under 0.7, so it cannot rush
        // up early and then stand still.
        Assert.True(fills[fills.Count / 2] < 0.7f, string.Join(" ", fills));
    }

    [Fact]
    public void Back_loads_the_menu_at_once_without_hints()
    {
        var (host, m) = Loader();
        m.back();
        // Ten frames are 0.2 s, so the way back has no minimum time like that of a battle.
        host.Frames(10);
        Assert.Equal(1, host.Game.Scene.BuildIndex);
        Assert.Equal("", m.loadingHintText!.Value);
    }
}
