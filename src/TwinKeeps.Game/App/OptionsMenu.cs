using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>The options menu: music and effects volume through the mixer, and a low / medium / high quality choice.</summary>
public sealed class OptionsMenu : Component
{
    /// <summary>The mixer whose "MusicVol" and "SfxVol" it sets (the instance's mixer when unset).</summary>
    public AudioMixer? mixer;
    /// <summary>Music volume, 0 to 1.</summary>
    public Slider? MusicSlider;
    /// <summary>Effects volume, 0 to 1.</summary>
    public Slider? SfxSlider;
    /// <summary>Music volume as a percentage.</summary>
    public Text? musicVolText;
    /// <summary>Effects volume as a percentage.</summary>
    public Text? sfxVolText;
    /// <summary>Low quality.</summary>
    public Toggle? low;
    /// <summary>Medium quality.</summary>
    public Toggle? med;
    /// <summary>High quality.</summary>
    public Toggle? high;
    /// <summary>Names the exact quality in effect (the settings panel's name for it).</summary>
    public Text? qualityNameText;
    /// <summary>Hide the menu once it has set itself up.</summary>
    public bool HideOnStart;

    /// <summary>The mixer of an instance (made on first use).</summary>
    public static AudioMixer MixerOf(GameInstance game) => game.GetOrAddService(_ => new AudioMixer());

    /// <inheritdoc />
    protected override void OnStart()
    {
        mixer ??= MixerOf(Game);
        MusicSlider?.SetValueWithoutNotify(StoredSetting.Float(Store, ProfileKeys.MusicVolume, SettingRanges.OptionsVolume.Default, SettingRanges.OptionsVolume.Min, SettingRanges.OptionsVolume.Max, Game.Log.Write));
        SfxSlider?.SetValueWithoutNotify(StoredSetting.Float(Store, ProfileKeys.SfxVolume, SettingRanges.OptionsVolume.Default, SettingRanges.OptionsVolume.Min, SettingRanges.OptionsVolume.Max, Game.Log.Write));
        QualitySettings.Of(Game).QualityLevel = QualityChoice.InEffect(Store);
        ShowQuality();
        UpdateAudioVolume();
        if (HideOnStart)
        {
            if (Object.GetComponent<GroupAlpha>() is { } g) g.Alpha = 1f;
            Object.SetActive(false);
        }
    }

    /// <inheritdoc />
    protected override void OnActivated()
    {
        // the settings panel may have changed the quality since the menu was last open
        if (Started) ShowQuality();
    }

    /// <summary>Marks the choice the quality in effect belongs to and names that quality.</summary>
    public void ShowQuality()
    {
        var q = QualityChoice.InEffect(Store);
        var toggles = new[] { low, med, high };
        var which = toggles[QualityChoice.OptionOf(q)];
        which?.SetIsOnWithoutNotify(true);
        foreach (var t in toggles)
            if (t is not null && t != which) t.SetIsOnWithoutNotify(false);
        if (qualityNameText is not null) qualityNameText.Value = QualityChoice.SettingsCaption + QualityChoice.NameOf(q);
    }

    /// <summary>Sets the mixer from the sliders and shows the percentages.</summary>
    public void UpdateAudioVolume()
    {
        mixer ??= MixerOf(Game);
        var music = MusicSlider?.Value ?? 0.75f;
        var sfx = SfxSlider?.Value ?? 0.75f;
        mixer.SetFloat("MusicVol", 20f * MathF.Log10(music));
        mixer.SetFloat("SfxVol", 20f * MathF.Log10(sfx));
        if (musicVolText is not null) musicVolText.Value = LoadingBar.Percent(music) + " %";
        if (sfxVolText is not null) sfxVolText.Value = LoadingBar.Percent(sfx) + " %";
    }

    /// <summary>The music slider moved.</summary>
    public void SetMusicLevel()
    {
        Store.SetFloat(ProfileKeys.MusicVolume, MusicSlider?.Value ?? 0.75f);
        Store.Save();
        UpdateAudioVolume();
    }

    /// <summary>The effects slider moved.</summary>
    public void SetSfxLevel()
    {
        Store.SetFloat(ProfileKeys.SfxVolume, SfxSlider?.Value ?? 0.75f);
        Store.Save();
        UpdateAudioVolume();
    }

    /// <summary>A quality toggle: stores and applies the engine quality level.</summary>
    public void SetQuality(int q)
    {
        QualityChoice.Choose(Game, q);
        BGM.Click();
        Store.Save();
        if (qualityNameText is not null) qualityNameText.Value = QualityChoice.SettingsCaption + QualityChoice.NameOf(q);
    }
}
