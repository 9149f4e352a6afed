/*
 * Checks how the settings panel and the options menu carry slider and dropdown values into the
 * preference store, the quality settings, the audio mixer, the camera fields and the time scale.
 * Most tests get a started panel from the Panel helper, call a handler as the interface would,
 * then read both the stored and the applied value, since the two can differ in form. The music
 * test builds its own OptionsMenu. Each test makes its own host, but the CamController fields and
 * Settings.settingsMenu are static and outlive it.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.App;

namespace TwinKeeps.Game.Tests.App;

public class SettingsTests
{
    /// <summary>
    /// Returns a panel whose start has already run. The optional action gets the store before any
    /// Settings component exists, so keys it writes are there when the panel starts.
    /// </summary>
    private static (HeadlessHost host, Settings settings) Panel(Action<IPreferenceStore>? prepare = null)
    {
        var host = new HeadlessHost();
        prepare?.Invoke(host.Game.Store);
        var g = host.Game;
        Settings s;
        // Every slider, dropdown and the menu must be assigned before the hold ends, because the
        // panel's start reads them. A control added after this block would come too late.
        using (g.HoldActivation())
        {
            var root = g.CreateObject("Settings");
            s = root.AddComponent<Settings>();
            var menu = g.CreateObject("Settings menu", root.Transform);
            menu.SetActive(false);
            s.menu = menu;
            Slider Slider(string n, float v, float max = 1f)
            {
                var sl = g.CreateObject(n, menu.Transform).AddComponent<Slider>();
                // The range goes in before the value, because values such as 40 or 90 lie far
                // above the default maximum of 1. The value is set without notifying, so building
                // the panel does not count as a user change.
                sl.MaxValue = max;
                sl.SetValueWithoutNotify(v);
                return sl;
            }
            Dropdown Drop(string n, int count)
            {
                var d = g.CreateObject(n, menu.Transform).AddComponent<Dropdown>();
                for (var i = 0; i < count; i++) d.Options.Add("o" + i);
                return d;
            }
            s.brightnessSlider = Slider("brightness", 0.6f);
            s.volumeSlider = Slider("volume", 0.8f);
            s.shadowDistanceSlider = Slider("shadow", 40f, 150f);
            s.camMoveSpeedSlider = Slider("move", 12f, 50f);
            s.camZoomSpeedSlider = Slider("zoom", 4f, 10f);
            s.camMouseSensitivitySlider = Slider("sens", 90f, 300f);
            s.camClampAngleSlider = Slider("clamp", 60f, 89f);
            s.antiAliasingDropdown = Drop("aa", 4);
            s.shadowCascadesDropdown = Drop("cascades", 3);
        }
        // One frame lets the panel start and store its values; the assertions on first-start state
        // depend on it.
        host.Frame();
        return (host, s);
    }

    [Fact]
    public void First_start_stores_the_scene_values_and_leaves_other_keys_alone()
    {
        // Only the coin count is seeded, so the settings keys are still missing and the panel must
        // fill them from its sliders. The coins show that doing so does not clear the store.
        var (host, _) = Panel(st => st.SetInt(ProfileKeys.Coins, 77));
        var st = host.Game.Store;
        Assert.Equal(12f, st.GetFloat(ProfileKeys.CamMoveSpeed));
        Assert.Equal(40, st.GetInt(ProfileKeys.ShadowDistance));
        Assert.Equal(0.8f, st.GetFloat(ProfileKeys.Volume));
        Assert.Equal(77, st.GetInt(ProfileKeys.Coins));
        Assert.Equal(12f, CamController.movespeed);
        Assert.Equal(60f, CamController.clampAngle);
    }

    [Fact]
    public void Anti_aliasing_option_two_stores_four_samples()
    {
        var (host, s) = Panel();
        // The argument is the dropdown index, not the sample count: index 2 is stored and applied
        // as 4.
        s.AntiAliasing(2);
        Assert.Equal(4, host.Game.Store.GetInt(ProfileKeys.AntiAliasing));
        Assert.Equal(4, QualitySettings.Of(host.Game).AntiAliasing);
        // The dropdown has four options, 0 to 3, so 9 is out of range and must leave the stored 4
        // as it was.
        s.AntiAliasing(9);
        Assert.Equal(4, host.Game.Store.GetInt(ProfileKeys.AntiAliasing));
    }

    [Fact]
    public void Cascades_option_two_gives_four_and_the_reset_stores_it_back_as_two()
    {
        var (host, s) = Panel();
        s.SetShadowCascades(2);
        Assert.Equal(4, QualitySettings.Of(host.Game).ShadowCascades);
        s.DeleteSavedData();
        // The store holds the option index while the quality settings hold the count, so 4
        // cascades in use come back as 2 here. Storing the count would break this.
        Assert.Equal(2, host.Game.Store.GetInt(ProfileKeys.ShadowCascades));
    }

    [Fact]
    public void Shadow_distance_is_applied_whole_and_stored_truncated()
    {
        var (host, s) = Panel();
        // The handler takes no argument and reads the slider, so the value must be set first. 37.8
        // is applied as it is, but the store keeps an integer cut to 37, where rounding would give
        // 38.
        s.shadowDistanceSlider!.Value = 37.8f;
        s.SetShadowDistance();
        Assert.Equal(37.8f, QualitySettings.Of(host.Game).ShadowDistance, 3);
        Assert.Equal(37, host.Game.Store.GetInt(ProfileKeys.ShadowDistance));
    }

    [Fact]
    public void Mute_silences_and_moves_the_slider()
    {
        var (host, s) = Panel();
        s.Mute();
        Assert.Equal(0f, OptionsMenu.MixerOf(host.Game).MasterVolume);
        Assert.Equal(0f, s.volumeSlider!.Value);
        // The fallback of 1 makes a missing key fail the check, so the zero must really have been
        // written.
        Assert.Equal(0f, host.Game.Store.GetFloat(ProfileKeys.Volume, 1f));
    }

    [Fact]
    public void Opening_pauses_a_single_player_battle_and_closing_resumes()
    {
        var (host, s) = Panel();
        s.openSettingsMenu();
        Assert.Equal(0f, host.Game.Time.TimeScale);
        Assert.True(Settings.settingsMenu!.ActiveSelf);
        s.closeSettingsMenu();
        Assert.Equal(1f, host.Game.Time.TimeScale);
        // The time scale is back at 1 by now, so reading 1 after the next opening shows that a
        // multiplayer battle is not paused.
        s.multiplayer = true;
        s.openSettingsMenu();
        Assert.Equal(1f, host.Game.Time.TimeScale);
    }

    [Fact]
    public void Music_slider_at_half_gives_minus_six_decibels_and_fifty_percent()
    {
        var host = new HeadlessHost();
        var g = host.Game;
        OptionsMenu o;
        using (g.HoldActivation())
        {
            o = g.CreateObject("Options").AddComponent<OptionsMenu>();
            o.MusicSlider = g.CreateObject("music").AddComponent<Slider>();
            o.SfxSlider = g.CreateObject("sfx").AddComponent<Slider>();
            o.musicVolText = g.CreateObject("mt").AddComponent<Text>();
            o.sfxVolText = g.CreateObject("st").AddComponent<Text>();
        }
        host.Frame();
        // Nothing was stored for the music volume, so 0.75 is the menu's own starting value.
        Assert.Equal(0.75f, o.MusicSlider!.Value);
        o.MusicSlider.Value = 0.5f;
        o.SetMusicLevel();
        Assert.True(OptionsMenu.MixerOf(g).GetFloat("MusicVol", out var db));
        // A linear slider value becomes decibels as 20 · log10(value): for 0.5 that is about
        // -6.02. The store keeps the linear 0.5.
        Assert.Equal(-6.02f, db, 2);
        Assert.Equal("50 %", o.musicVolText!.Value);
        Assert.Equal(0.5f, g.Store.GetFloat(ProfileKeys.MusicVolume));
    }
}
