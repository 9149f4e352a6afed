using TwinKeeps.Engine;
using TwinKeeps.Game.Ads;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Tests.Ads;

/// <summary>The screens that ask for advertisements, driven in their own scenes with the advertising object running.</summary>
public class PlacementCallersTests
{
    /// <summary>
    /// Starts one of the real scenes with a loaded interstitial. The load time option and the
    /// profile are set before the scene is loaded, since services and scene objects read them as
    /// they start. Six frames of 0.05 s give 0.3 s, enough for the 0.1 s load, and the assertion
    /// stops a test early if no interstitial is ready, because a missing one would look like a
    /// placement that chose to show nothing.
    /// </summary>
    private static HeadlessHost Game(int scene, Action<IPreferenceStore>? profile = null)
    {
        var host = new HeadlessHost(GameScenes.Create(), seed: 9, frameSeconds: 0.05f);
        host.Game.Options[SimulatedAdSettings.LoadSecondsOption] = "0.1";
        EngineServices.Install(host.Game, false);
        profile?.Invoke(host.Game.Store);
        host.Game.LoadScene(scene);
        AdsManager.Create(host.Game); // the one the splash made, surviving into this scene
        host.Frames(6);
        Assert.True(AdsManager.instance!.CurrentInterstitial!.IsLoaded);
        return host;
    }

    private static DisplayAdService Display(HeadlessHost host) => host.Game.GetService<DisplayAdService>()!;

    /// <summary>
    /// The cases cover the first press ever, then an even and an odd level index after an earlier
    /// press. Level 2 shows an interstitial and level 3 does not.
    /// </summary>
    [Theory]
    [InlineData(0, 2, false)]
    [InlineData(1, 2, true)]
    [InlineData(1, 3, false)]
    public void Level_selection_play_shows_nothing_the_first_time_ever_then_an_interstitial_on_even_level_indexes_only(int pressedBefore, int level, bool shown)
    {
        var host = Game(BuildIndex.LevelSelection, s =>
        {
            // Five unlocked levels keep indexes 2 and 3 selectable.
            s.SetInt(ProfileKeys.ULevels, 5);
            s.SetInt(ProfileKeys.LevelSelection, pressedBefore);
        });
        var manager = host.Game.Scene.FindByName("LevelManager")!.GetComponent<LevelManager>()!;
        manager.Levels[level].GetComponent<LevelBtn>()!.SelectLevel();
        host.Frame();
        manager.next();
        Assert.Equal(shown, Display(host).Showing is not null);
        // The passed line is expected when a placement was considered and turned down, as with
        // level 3 after an earlier press. The first press ever writes no such line.
        Assert.Equal(pressedBefore == 1 && !shown ? 1 : 0, host.Game.Log.Count(AdPlacements.Passed));
        Assert.Equal(1, host.Game.Store.GetInt(ProfileKeys.LevelSelection, 0));
    }

    [Fact]
    public void The_first_battle_pause_ever_shows_nothing_and_later_pauses_show_an_interstitial_or_write_the_log_line()
    {
        // No profile is prepared, so PauseBtnAd is missing and the first pause counts as the first
        // ever. It stores 1, which opens the way for the later pauses.
        var host = Game(BuildIndex.Battle);
        var manager = host.Game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
        manager.PauseGame();
        Assert.Null(Display(host).Showing);
        Assert.Equal(1, host.Game.Store.GetInt(ProfileKeys.PauseBtnAd, 0));

        // Ten pauses with a fixed seed must give both results. A pause either shows an
        // interstitial or adds exactly one passed line.
        int shown = 0, passed = 0;
        for (var i = 0; i < 10; i++)
        {
            manager.ResumeGame();
            var before = host.Game.Log.Count(AdPlacements.Passed);
            manager.PauseGame();
            if (Display(host).Showing is { } ad)
            {
                shown++;
                // The shown one must be closed, or Showing would still be set at the next pause
                // and be counted again.
                ad.Close();
                host.Seconds(0.2f); // the next one loads
            }
            else
            {
                Assert.Equal(before + 1, host.Game.Log.Count(AdPlacements.Passed));
                passed++;
            }
        }
        Assert.True(shown > 0 && passed > 0);
    }

    [Fact]
    public void The_end_of_a_battle_shows_no_advertisement_and_each_restart_or_next_flips_a_coin()
    {
        var host = Game(BuildIndex.Battle, s => s.SetInt(ProfileKeys.ULevels, 30));
        var video = host.Game.GetService<VideoAdService>();
        int shown = 0, passed = 0;
        for (var round = 0; round < 16; round++)
        {
            // Restart and Next load the battle anew, so the Manager is looked up again in each
            // round rather than kept from the last one.
            var manager = host.Game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
            Assert.True(host.Until(() => manager.OpeningOver, 20));
            manager.StartFight();
            host.Frames(3);
            manager.surrender();
            Assert.True(host.Until(() => manager.EndShown, 20));
            // the end panel itself brings nothing up, and the fight's banner is gone
            Assert.Null(Display(host).Showing);
            Assert.Null(video?.Playing);
            Assert.Null(AdsManager.instance!.CurrentBanner);

            var before = host.Game.Log.Count(AdPlacements.Passed);
            // Even rounds use Restart and odd rounds Next, so both buttons are tried eight times.
            // The passed count is read just before the press, so a line written earlier in the
            // round cannot be mistaken for its result.
            if (round % 2 == 0) manager.Restart(); else manager.Next();
            if (Display(host).Showing is { } ad)
            {
                shown++;
                Assert.Equal(before, host.Game.Log.Count(AdPlacements.Passed));
                ad.Close();
            }
            else
            {
                passed++;
                Assert.Equal(before + 1, host.Game.Log.Count(AdPlacements.Passed));
            }
            host.Seconds(0.2f); // the next one loads
        }
        // a fair coin over 16 flips: both sides come up, neither every time
        Assert.InRange(shown, 3, 13);
        // The two outcomes exclude each other, so together they account for all 16 rounds.
        Assert.Equal(16, shown + passed);
    }
}
