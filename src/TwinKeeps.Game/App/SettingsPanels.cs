/*
 * Creates the widgets of both menus and wires their change events to OptionsMenu or Settings,
 * which apply the choices. Options and Panel follow the same order inside a held activation: add
 * the component, build the controls, store them in its fields, then let it start. Row builds the
 * options sliders, while Pick and SliderRow place the settings controls by row. The settings
 * sliders' handlers get no value and read the slider back through the component's field, so that
 * field must be filled before the slider can change. SliderReadout works apart from these events
 * and copies a slider's value into its label.
 */
using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>Builds the options menu and the settings panel (four tabs) for the menu and the battle.</summary>
public static class SettingsPanels
{
    /// <summary>Builds the hidden options menu (volumes and a three-way quality choice) under a canvas; returns its root.</summary>
    public static SceneObject Options(GameInstance game, Canvas canvas)
    {
        // OptionsMenu is added before its sliders, toggles and texts exist, so activation is held
        // until the fields below are filled.
        using (game.HoldActivation())
        {
            var modal = UiKit.Backdrop(canvas, "Options", 0.6f);
            var panel = UiKit.TitledPanel(modal, "Options panel", "Options", UiPlace.Center(1000, 600));
            panel.Color = SolidPanel;
            var o = modal.Object.AddComponent<OptionsMenu>();
            o.MusicSlider = Row(panel, "Music", -150, out o.musicVolText);
            o.SfxSlider = Row(panel, "Effects", -250, out o.sfxVolText);
            o.MusicSlider.OnValueChanged.Add(_ => o.SetMusicLevel());
            o.SfxSlider.OnValueChanged.Add(_ => o.SetSfxLevel());
            UiKit.Label(panel, "Quality", TextSize.Body, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 60, -350, 200, 60), "Quality label");
            var group = UiKit.ToggleGroup(panel);
            o.low = UiKit.Tab(panel, "Low", "Low", group, false, UiPlace.At(UiAnchor.TopLeft, 280, -346, 200, 64));
            // Medium starts lit to agree with QualityChoice.Default, level 3, which OptionOf maps
            // to the middle choice.
            o.med = UiKit.Tab(panel, "Medium", "Medium", group, true, UiPlace.At(UiAnchor.TopLeft, 500, -346, 200, 64));
            o.high = UiKit.Tab(panel, "High", "High", group, false, UiPlace.At(UiAnchor.TopLeft, 720, -346, 200, 64));
            // Picking one toggle also switches another off, so only the "on" change may set a
            // quality. The levels 0, 3 and 5 must stay equal to those in QualityChoice.Options.
            o.low.OnValueChanged.Add(on => { if (on) o.SetQuality(0); });
            o.med.OnValueChanged.Add(on => { if (on) o.SetQuality(3); });
            o.high.OnValueChanged.Add(on => { if (on) o.SetQuality(5); });
            o.qualityNameText = UiKit.Label(panel, "", TextSize.Small, TextAlign.MiddleCenter, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 280, -414, 640, 36), "Quality name");
            NoDeviceNote(panel, UiPlace.At(UiAnchor.TopLeft, 60, -92, 880, 40));
            var close = UiKit.Button(panel, "Close", "Close", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomCenter, 0, 30, 260, 64));
            close.OnClick.Add(() => { BGM.Click(); UiKit.Close(modal.Object); });
            Dialog.On(modal.Object, close, close);
            // The component sits on the modal itself, so the root is left active here and hiding
            // it is left to the component's start; Panel can hide its menu directly because
            // Settings sits on a separate holder.
            o.HideOnStart = true;
            return modal.Object;
        }
    }

    // dialogs over the menus: solid enough that no text beneath shows through
    private static Color SolidPanel => Palette.PanelSolid;

    // "No sound device" in amber, shown only while the game has no device to play on
    private static void NoDeviceNote(UiElement panel, UiPlace place)
    {
        // The label starts hidden, and the component that controls it goes on the panel, because
        // the label's own object is inactive while there is nothing to report.
        var note = UiKit.Label(panel, SoundDeviceNote.Text, TextSize.Small, TextAlign.MiddleLeft, Palette.Warning, place, "No sound device");
        note.Object.SetActive(false);
        panel.Object.AddComponent<SoundDeviceNote>().Note = note.Object;
    }

    /// <summary>
    /// Builds one volume line and hands its percent label back through the out parameter, since no
    /// SliderReadout is attached here. The starting "75 %" is fixed text, not worked out from
    /// OptionsVolume.Default, so the two must be kept in step by hand.
    /// </summary>
    private static Slider Row(UiElement panel, string label, float y, out Text? percent)
    {
        UiKit.Label(panel, label, TextSize.Body, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 60, y, 200, 60), label + " label");
        var s = UiKit.Slider(panel, label + " slider", SettingRanges.OptionsVolume.Min, SettingRanges.OptionsVolume.Max, SettingRanges.OptionsVolume.Default, UiPlace.At(UiAnchor.TopLeft, 280, y - 10, 500, 40));
        percent = UiKit.Label(panel, "75 %", TextSize.Body, TextAlign.MiddleRight, Palette.Gold, UiPlace.At(UiAnchor.TopRight, -60, y, 140, 60), label + " percent");
        percent.Tabular = true;
        return s;
    }

    /// <summary>
    /// Builds the settings panel under a canvas: an always-active holder with the Settings component and
    /// its hidden menu. Returns the component; open it with <see cref="Settings.openSettingsMenu"/>.
    /// </summary>
    public static Settings Panel(GameInstance game, Canvas canvas, bool multiplayer = false)
    {
        // Settings.OnActivated copies menu into the static settingsMenu, and OnStart pushes stored
        // values into the pickers and sliders. Both skip null fields silently, so all of them must
        // be set before the hold ends.
        using (game.HoldActivation())
        {
            // Settings lives on this holder rather than on the menu, so hiding the menu does not
            // stop it, and its start applies the stored settings even if the player never opens
            // the panel.
            var holder = UiKit.Group(canvas, "Settings");
            var s = holder.Object.AddComponent<Settings>();
            s.multiplayer = multiplayer;
            var modal = UiKit.Backdrop(holder, "Settings menu", 0.6f);
            var panel = UiKit.TitledPanel(modal, "Settings panel", "Settings", UiPlace.Center(1400, 860));
            panel.Color = SolidPanel;
            s.menu = modal.Object;

            var tabs = UiKit.ToggleGroup(panel);
            // The order here fixes the page indexes used by the switch and by the four panel
            // fields below; moving a name means changing all three.
            string[] names = { "General", "Music", "Lighting", "Camera" };
            var pages = new UiElement[4];
            for (var i = 0; i < 4; i++)
            {
                pages[i] = UiKit.Group(panel, names[i] + " panel", UiPlace.Fill(40, 120, 40, 200));
                var tab = UiKit.Tab(panel, names[i] + " tab", names[i], tabs, i == 0, UiPlace.At(UiAnchor.TopLeft, 40 + i * 240, -100, 220, 64));
                // A for loop has one shared variable, so each handler needs its own copy.
                // Capturing i itself would give 4 in every handler, and each tab would open the
                // camera page.
                var index = i;
                tab.OnValueChanged.Add(on =>
                {
                    if (!on) return;
                    BGM.Click();
                    switch (index)
                    {
                        case 0: s.GeneralPanelActive(); break;
                        case 1: s.MusicPanelActive(); break;
                        case 2: s.LightningPanelActive(); break;
                        default: s.CameraPanelActive(); break;
                    }
                });
                // Only the first page starts visible, matching the tab built as lit; afterwards
                // ShowTab keeps one page active.
                if (i > 0) pages[i].Object.SetActive(false);
            }
            s.generalPanel = pages[0].Object;
            s.musicPanel = pages[1].Object;
            s.lightingPanel = pages[2].Object;
            s.cameraPanel = pages[3].Object;

            // general: the quality pickers, two columns
            var g = pages[0];
            // Each picker passes on the index of the chosen option, so the order of the texts is
            // part of the stored format. Anti-aliasing index 2 ("4x") becomes 4 samples, shadow
            // cascades index 2 ("Four") is doubled to 4, and the vertical sync and texture indexes
            // are used as they are.
            s.qualityDropdown = Pick(g, "Quality", QualitySettings.Names, 0, 0, s.SetQuality);
            s.antiAliasingDropdown = Pick(g, "Anti-aliasing", new[] { "Off", "2x", "4x", "8x" }, 0, 1, s.AntiAliasing);
            s.VsyncDropdown = Pick(g, "Vertical sync", new[] { "Off", "Every frame", "Every second frame" }, 0, 2, s.VSync);
            s.textureQualityDropdown = Pick(g, "Textures", new[] { "Full", "Half", "Quarter", "Eighth" }, 0, 3, s.TextureQuality);
            s.blendWeightsDropdown = Pick(g, "Skinning", new[] { "1 bone", "2 bones", "4 bones" }, 1, 0, s.SetBlendWeights);
            s.anisotropicFilteringDropdown = Pick(g, "Anisotropic", new[] { "Off", "Per texture", "Forced on" }, 1, 1, s.SetAnisotropicFiltering);

            // music: master volume and mute
            var m = pages[1];
            // SetVolume reads volumeSlider, which is assigned only after SliderRow has attached
            // the handler. A change raised in between would find null and store 0.
            s.volumeSlider = SliderRow(m, "Volume", SettingRanges.Volume, 0, s.SetVolume);
            UiKit.Button(m, "Mute", "Mute", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 260, -110, 220, 60)).OnClick.Add(() => { BGM.Click(); s.Mute(); });
            NoDeviceNote(m, UiPlace.At(UiAnchor.TopLeft, 520, -120, 500, 40));

            // lighting: brightness, shadows
            var l = pages[2];
            s.brightnessSlider = SliderRow(l, "Brightness", SettingRanges.Brightness, 0, s.SetAmbientLight);
            s.shadowDistanceSlider = SliderRow(l, "Shadow distance", SettingRanges.ShadowDistance, 1, s.SetShadowDistance);
            s.shadowCascadesDropdown = Pick(l, "Shadow cascades", new[] { "None", "Two", "Four" }, 0, 2, s.SetShadowCascades);
            s.shadowProjectionDropdown = Pick(l, "Shadow fit", new[] { "Close fit", "Stable fit" }, 0, 3, s.SetShadowProjection);

            // camera: the four battle camera values
            var c = pages[3];
            s.camMoveSpeedSlider = SliderRow(c, "Move speed", SettingRanges.CamMoveSpeed, 0, s.SetCamMoveSpeed);
            s.camZoomSpeedSlider = SliderRow(c, "Zoom speed", SettingRanges.CamZoomSpeed, 1, s.SetCamZoomSpeed);
            s.camMouseSensitivitySlider = SliderRow(c, "Turn speed", SettingRanges.CamMouseSensitivity, 2, s.SetCamMouseSensitivity);
            s.camClampAngleSlider = SliderRow(c, "Pitch limit", SettingRanges.CamClampAngle, 3, s.SetCamClampAngle);

            var close = UiKit.Button(panel, "Close", "Close", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomCenter, 0, 30, 260, 64));
            // Closing goes through Settings rather than just hiding the menu, because
            // openSettingsMenu set the time scale to 0 in a single-player battle and
            // closeSettingsMenu sets it back to 1.
            close.OnClick.Add(() => { BGM.Click(); s.closeSettingsMenu(); });
            Dialog.On(modal.Object, close, close);
            modal.Object.SetActive(false);
            return s;
        }
    }

    /// <summary>
    /// Columns are 640 apart and rows 110: column 1, row 1 puts the label at x 660, y -130 and the
    /// dropdown at x 910. The handler is added after the starting index 0 is set, so building a
    /// picker stores nothing.
    /// </summary>
    private static Dropdown Pick(UiElement page, string label, string[] options, int column, int row, Action<int> changed)
    {
        var x = 20 + column * 640;
        var y = -20 - row * 110;
        UiKit.Label(page, label, TextSize.Body, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, x, y, 240, 60), label + " label");
        var d = UiKit.Dropdown(page, label, options, 0, UiPlace.At(UiAnchor.TopLeft, x + 250, y, 340, 60));
        d.OnValueChanged.Add(v => changed(v));
        return d;
    }

    /// <summary>
    /// The range's default matters beyond the first display: when the stored camera move speed
    /// reads 0, Settings.OnStart calls DeleteSavedData, which writes the sliders' current values to
    /// the profile.
    /// </summary>
    private static Slider SliderRow(UiElement page, string label, SettingRange range, int row, Action changed) =>
        SliderRow(page, label, range.Min, range.Max, range.Default, row, changed);

    private static Slider SliderRow(UiElement page, string label, float min, float max, float value, int row, Action changed)
    {
        var y = -20 - row * 110;
        UiKit.Label(page, label, TextSize.Body, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 20, y, 240, 60), label + " label");
        // The slider is 40 high against the label's 60, so it is shifted by 10 to share the same
        // middle line.
        var s = UiKit.Slider(page, label, min, max, value, UiPlace.At(UiAnchor.TopLeft, 270, y - 10, 640, 40));
        var readout = UiKit.Label(page, Format(value, max), TextSize.Body, TextAlign.MiddleRight, Palette.Gold, UiPlace.At(UiAnchor.TopLeft, 930, y, 160, 60), label + " value");
        s.OnValueChanged.Add(_ => changed());
        var mirror = readout.Object.AddComponent<SliderReadout>();
        mirror.Slider = s;
        // Must use the same test as Format, or the text would change style once the readout first
        // runs.
        mirror.Percent = max <= 1f;
        return s;
    }

    /// <summary>
    /// A range that ends at 1 or below is shown as a percentage, others with at most one decimal:
    /// 30 gives "30" and 2.54 gives "2.5". The invariant culture keeps the decimal point the same
    /// in every locale.
    /// </summary>
    private static string Format(float v, float max) => max <= 1f ? LoadingBar.Percent(v) + " %" : v.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Shows a slider's value in the text of its object, as a percentage or a number.</summary>
[EveryDrawnFrame]
public sealed class SliderReadout : Component
{
    /// <summary>The slider shown.</summary>
    public Slider? Slider;
    /// <summary>Shows the value as a percentage.</summary>
    public bool Percent;

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        // Reads the slider each time instead of listening to OnValueChanged, because
        // Settings.OnStart and Mute move sliders with SetValueWithoutNotify, which would leave an
        // event-driven label out of date. Without a slider or a Text on the same object it does
        // nothing.
        if (Slider is null || Object.GetComponent<Text>() is not { } t) return;
        t.Value = Percent ? LoadingBar.Percent(Slider.Value) + " %" : Slider.Value.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
    }
}
