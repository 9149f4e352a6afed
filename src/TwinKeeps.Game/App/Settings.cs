using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>
/// The settings panel: four tabs of graphics quality, volume, lighting and battle-camera values, each
/// applied to the engine at once and stored. Opening it pauses a single-player battle.
/// </summary>
public sealed class Settings : Component
{
    private sealed class State
    {
        public SceneObject? settingsMenu;
    }

    private static State S => GameInstance.Active.Statics<State>();

    /// <summary>The settings menu object; the battle and the touch overlays test whether it is active.</summary>
    public static SceneObject? settingsMenu { get => S.settingsMenu; set => S.settingsMenu = value; }

    /// <summary>The panel belongs to the two-player battle: opening it does not pause.</summary>
    public bool multiplayer;
    /// <summary>Development switch: clears the whole store when the panel starts.</summary>
    public bool deleteSavedData;
    /// <summary>The menu object this panel shows and hides.</summary>
    public SceneObject? menu;

    /// <summary>Quality level picker.</summary>
    public Dropdown? qualityDropdown;
    /// <summary>Anti-aliasing picker (off, 2, 4, 8 samples).</summary>
    public Dropdown? antiAliasingDropdown;
    /// <summary>Vertical sync picker.</summary>
    public Dropdown? VsyncDropdown;
    /// <summary>Texture resolution picker.</summary>
    public Dropdown? textureQualityDropdown;
    /// <summary>Skinning quality picker.</summary>
    public Dropdown? blendWeightsDropdown;
    /// <summary>Anisotropic filtering picker.</summary>
    public Dropdown? anisotropicFilteringDropdown;
    /// <summary>Shadow cascades picker.</summary>
    public Dropdown? shadowCascadesDropdown;
    /// <summary>Shadow projection picker.</summary>
    public Dropdown? shadowProjectionDropdown;
    /// <summary>Ambient brightness.</summary>
    public Slider? brightnessSlider;
    /// <summary>Master volume.</summary>
    public Slider? volumeSlider;
    /// <summary>Shadow distance.</summary>
    public Slider? shadowDistanceSlider;
    /// <summary>Camera pan speed.</summary>
    public Slider? camMoveSpeedSlider;
    /// <summary>Camera zoom speed.</summary>
    public Slider? camZoomSpeedSlider;
    /// <summary>Camera turning sensitivity.</summary>
    public Slider? camMouseSensitivitySlider;
    /// <summary>Camera pitch clamp.</summary>
    public Slider? camClampAngleSlider;
    /// <summary>General tab.</summary>
    public SceneObject? generalPanel;
    /// <summary>Music tab.</summary>
    public SceneObject? musicPanel;
    /// <summary>Lighting tab.</summary>
    public SceneObject? lightingPanel;
    /// <summary>Camera tab.</summary>
    public SceneObject? cameraPanel;

    private QualitySettings Q => QualitySettings.Of(Game);
    private AudioMixer Mixer => OptionsMenu.MixerOf(Game);

    /// <inheritdoc />
    protected override void OnActivated()
    {
        if (menu is not null) settingsMenu = menu;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (menu is not null) settingsMenu = menu;
        if (deleteSavedData)
        {
            Store.DeleteAll();
            DeleteSavedData();
        }
        else if (Store.GetFloat(ProfileKeys.CamMoveSpeed, 0f) == 0f)
        {
            DeleteSavedData();
        }
        CamController.movespeed = Checked(ProfileKeys.CamMoveSpeed, SettingRanges.CamMoveSpeed);
        camMoveSpeedSlider?.SetValueWithoutNotify(CamController.movespeed);
        CamController.zoomSpeed = Checked(ProfileKeys.CamZoomSpeed, SettingRanges.CamZoomSpeed);
        camZoomSpeedSlider?.SetValueWithoutNotify(CamController.zoomSpeed);
        CamController.mouseSensitivity = Checked(ProfileKeys.CamMouseSensitivity, SettingRanges.CamMouseSensitivity);
        camMouseSensitivitySlider?.SetValueWithoutNotify(CamController.mouseSensitivity);
        CamController.clampAngle = Checked(ProfileKeys.CamClampAngle, SettingRanges.CamClampAngle);
        camClampAngleSlider?.SetValueWithoutNotify(CamController.clampAngle);

        Q.QualityLevel = QualityChoice.InEffect(Store);
        qualityDropdown?.SetValueWithoutNotify(Q.QualityLevel);
        ApplyStoredDetails();
        var v = Checked(ProfileKeys.AmbientLight, SettingRanges.Brightness);
        Q.AmbientLight = new Color(v, v, v, 1f);
        brightnessSlider?.SetValueWithoutNotify(v);
        Mixer.MasterVolume = Checked(ProfileKeys.Volume, SettingRanges.Volume);
        volumeSlider?.SetValueWithoutNotify(Mixer.MasterVolume);
    }

    // Steps of the start that a new quality level applies again, so the player's own choices stay.
    private void ApplyStoredDetails()
    {
        var aniso = Store.GetInt(ProfileKeys.AnisotropicFiltering, 0);
        Q.AnisotropicFiltering = aniso switch { 1 => AnisotropicFiltering.Enable, 2 => AnisotropicFiltering.ForceEnable, _ => AnisotropicFiltering.Disable };
        anisotropicFilteringDropdown?.SetValueWithoutNotify(aniso);
        var weights = Store.GetInt(ProfileKeys.BlendWeights, 0);
        Q.SkinWeights = weights switch { 1 => SkinWeights.TwoBones, 2 => SkinWeights.FourBones, _ => SkinWeights.OneBone };
        blendWeightsDropdown?.SetValueWithoutNotify(weights);
        var aa = Store.GetInt(ProfileKeys.AntiAliasing, 0);
        Q.AntiAliasing = aa;
        antiAliasingDropdown?.SetValueWithoutNotify(aa switch { 2 => 1, 4 => 2, 8 => 3, _ => 0 });
        Q.VSyncCount = Store.GetInt(ProfileKeys.Vsync, 0);
        VsyncDropdown?.SetValueWithoutNotify(Q.VSyncCount);
        Q.TextureMipmapLimit = Store.GetInt(ProfileKeys.TextureQuality, 0);
        textureQualityDropdown?.SetValueWithoutNotify(Q.TextureMipmapLimit);
        Q.ShadowDistance = Store.GetInt(ProfileKeys.ShadowDistance, 0);
        shadowDistanceSlider?.SetValueWithoutNotify(Q.ShadowDistance);
        var cascades = Store.GetInt(ProfileKeys.ShadowCascades, 0);
        Q.ShadowCascades = 2 * cascades;
        shadowCascadesDropdown?.SetValueWithoutNotify(cascades);
        var projection = Store.GetInt(ProfileKeys.ShadowProjection, 0);
        Q.ShadowProjection = projection == 1 ? ShadowProjection.StableFit : ShadowProjection.CloseFit;
        shadowProjectionDropdown?.SetValueWithoutNotify(projection);
    }

    /// <summary>The reset: stores the engine's current settings and the sliders' values as the settings keys (no save).</summary>
    public void DeleteSavedData()
    {
        Store.SetInt(ProfileKeys.QualityLevel, Q.QualityLevel);
        Store.SetInt(ProfileKeys.Quality, Q.QualityLevel);
        Store.SetInt(ProfileKeys.AntiAliasing, Q.AntiAliasing);
        Store.SetInt(ProfileKeys.Vsync, Q.VSyncCount);
        Store.SetInt(ProfileKeys.TextureQuality, Q.TextureMipmapLimit);
        Store.SetFloat(ProfileKeys.AmbientLight, brightnessSlider?.Value ?? 0f);
        Store.SetFloat(ProfileKeys.Volume, volumeSlider?.Value ?? 0f);
        Store.SetInt(ProfileKeys.ShadowDistance, (int)(shadowDistanceSlider?.Value ?? 0f));
        Store.SetInt(ProfileKeys.ShadowCascades, Q.ShadowCascades / 2);
        Store.SetFloat(ProfileKeys.CamMoveSpeed, camMoveSpeedSlider?.Value ?? 0f);
        Store.SetFloat(ProfileKeys.CamZoomSpeed, camZoomSpeedSlider?.Value ?? 0f);
        Store.SetFloat(ProfileKeys.CamMouseSensitivity, camMouseSensitivitySlider?.Value ?? 0f);
        Store.SetFloat(ProfileKeys.CamClampAngle, camClampAngleSlider?.Value ?? 0f);
        Store.SetInt(ProfileKeys.BlendWeights, Q.SkinWeights switch { SkinWeights.TwoBones => 1, SkinWeights.FourBones => 2, _ => 0 });
        Store.SetInt(ProfileKeys.AnisotropicFiltering, Q.AnisotropicFiltering switch { AnisotropicFiltering.Enable => 1, AnisotropicFiltering.ForceEnable => 2, _ => 0 });
        Store.SetInt(ProfileKeys.ShadowProjection, Q.ShadowProjection == ShadowProjection.StableFit ? 1 : 0);
    }

    /// <summary>Quality level picked: stored and applied, keeping the player's individual choices.</summary>
    public void SetQuality(int qualityLevel)
    {
        QualityChoice.Choose(Game, qualityLevel);
        ApplyStoredDetails();
        Store.Save();
    }

    /// <summary>Anti-aliasing picked: option 0, 1, 2, 3 stores 0, 2, 4, 8 samples.</summary>
    public void AntiAliasing(int antiAliasingOptions)
    {
        int? samples = antiAliasingOptions switch { 0 => 0, 1 => 2, 2 => 4, 3 => 8, _ => null };
        if (samples is int s) Store.SetInt(ProfileKeys.AntiAliasing, s);
        Q.AntiAliasing = Store.GetInt(ProfileKeys.AntiAliasing, 0);
    }

    /// <summary>Vertical sync picked.</summary>
    public void VSync(int vsync)
    {
        Store.SetInt(ProfileKeys.Vsync, vsync);
        Q.VSyncCount = vsync;
    }

    /// <summary>Texture resolution picked.</summary>
    public void TextureQuality(int textureQuality)
    {
        Store.SetInt(ProfileKeys.TextureQuality, textureQuality);
        Q.TextureMipmapLimit = textureQuality;
    }

    /// <summary>Skinning quality picked.</summary>
    public void SetBlendWeights(int weights)
    {
        Store.SetInt(ProfileKeys.BlendWeights, weights);
        Q.SkinWeights = Store.GetInt(ProfileKeys.BlendWeights, 0) switch { 1 => SkinWeights.TwoBones, 2 => SkinWeights.FourBones, _ => SkinWeights.OneBone };
    }

    /// <summary>Anisotropic filtering picked.</summary>
    public void SetAnisotropicFiltering(int Filtering)
    {
        Store.SetInt(ProfileKeys.AnisotropicFiltering, Filtering);
        Q.AnisotropicFiltering = Store.GetInt(ProfileKeys.AnisotropicFiltering, 0) switch { 1 => global::TwinKeeps.Engine.AnisotropicFiltering.Enable, 2 => global::TwinKeeps.Engine.AnisotropicFiltering.ForceEnable, _ => global::TwinKeeps.Engine.AnisotropicFiltering.Disable };
    }

    /// <summary>Shadow cascades picked: 0, 2 or 4 cascades.</summary>
    public void SetShadowCascades(int cascades)
    {
        Store.SetInt(ProfileKeys.ShadowCascades, cascades);
        Q.ShadowCascades = 2 * cascades;
    }

    /// <summary>Shadow projection picked.</summary>
    public void SetShadowProjection(int projection)
    {
        Store.SetInt(ProfileKeys.ShadowProjection, projection);
        Q.ShadowProjection = Store.GetInt(ProfileKeys.ShadowProjection, 0) == 1 ? global::TwinKeeps.Engine.ShadowProjection.StableFit : global::TwinKeeps.Engine.ShadowProjection.CloseFit;
    }

    /// <summary>Brightness slider moved.</summary>
    public void SetAmbientLight()
    {
        var v = brightnessSlider?.Value ?? 0f;
        Q.AmbientLight = new Color(v, v, v, 1f);
        Store.SetFloat(ProfileKeys.AmbientLight, v);
    }

    /// <summary>Volume slider moved.</summary>
    public void SetVolume()
    {
        Mixer.MasterVolume = volumeSlider?.Value ?? 0f;
        Store.SetFloat(ProfileKeys.Volume, Mixer.MasterVolume);
    }

    /// <summary>The mute button: silences everything and moves the volume slider to 0.</summary>
    public void Mute()
    {
        Mixer.MasterVolume = 0f;
        Store.SetFloat(ProfileKeys.Volume, 0f);
        volumeSlider?.SetValueWithoutNotify(0f);
    }

    /// <summary>Shadow distance slider moved.</summary>
    public void SetShadowDistance()
    {
        var v = shadowDistanceSlider?.Value ?? 0f;
        Q.ShadowDistance = v;
        Store.SetInt(ProfileKeys.ShadowDistance, (int)v);
    }

    // a stored value is used only when finite and within its slider's range (the log says once when not)
    private float Checked(string key, SettingRange range) =>
        StoredSetting.Float(Store, key, range.Default, range.Min, range.Max, Game.Log.Write);

    /// <summary>Camera pan speed slider moved.</summary>
    public void SetCamMoveSpeed() => Store.SetFloat(ProfileKeys.CamMoveSpeed, CamController.movespeed = camMoveSpeedSlider?.Value ?? 0f);

    /// <summary>Camera zoom speed slider moved.</summary>
    public void SetCamZoomSpeed() => Store.SetFloat(ProfileKeys.CamZoomSpeed, CamController.zoomSpeed = camZoomSpeedSlider?.Value ?? 0f);

    /// <summary>Camera sensitivity slider moved.</summary>
    public void SetCamMouseSensitivity() => Store.SetFloat(ProfileKeys.CamMouseSensitivity, CamController.mouseSensitivity = camMouseSensitivitySlider?.Value ?? 0f);

    /// <summary>Camera pitch clamp slider moved.</summary>
    public void SetCamClampAngle() => Store.SetFloat(ProfileKeys.CamClampAngle, CamController.clampAngle = camClampAngleSlider?.Value ?? 0f);

    /// <summary>General tab button.</summary>
    public void GeneralPanelActive() => ShowTab(generalPanel);

    /// <summary>Music tab button.</summary>
    public void MusicPanelActive() => ShowTab(musicPanel);

    /// <summary>Lighting tab button.</summary>
    public void LightningPanelActive() => ShowTab(lightingPanel);

    /// <summary>Camera tab button.</summary>
    public void CameraPanelActive() => ShowTab(cameraPanel);

    private void ShowTab(SceneObject? tab)
    {
        foreach (var p in new[] { generalPanel, musicPanel, lightingPanel, cameraPanel })
            p?.SetActive(p == tab);
    }

    /// <summary>Opens the menu; a single-player battle pauses.</summary>
    public void openSettingsMenu()
    {
        if (!multiplayer) Time.TimeScale = 0f;
        var m = menu ?? settingsMenu;
        // the options menu may have changed the quality since
        qualityDropdown?.SetValueWithoutNotify(QualityChoice.InEffect(Store));
        if (m is not null) UiKit.Open(m);
    }

    /// <summary>Closes the menu; a single-player battle runs again.</summary>
    public void closeSettingsMenu()
    {
        if (!multiplayer) Time.TimeScale = 1f;
        (menu ?? settingsMenu)?.SetActive(false);
    }
}
