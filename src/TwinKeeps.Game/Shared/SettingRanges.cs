namespace TwinKeeps.Game;

/// <summary>A setting's range and the value it has until the player moves it.</summary>
public readonly record struct SettingRange(float Min, float Max, float Default);

/// <summary>
/// The ranges of the settings panel's sliders: the sliders are built from them, and a stored value
/// outside them (or not finite) is not used.
/// </summary>
public static class SettingRanges
{
    /// <summary>Master volume.</summary>
    public static readonly SettingRange Volume = new(0, 1, 1f);
    /// <summary>Ambient brightness.</summary>
    public static readonly SettingRange Brightness = new(0, 1, 0.55f);
    /// <summary>Shadow distance.</summary>
    public static readonly SettingRange ShadowDistance = new(0, 150, 60f);
    /// <summary>Battle camera move speed.</summary>
    public static readonly SettingRange CamMoveSpeed = new(2, 40, 12f);
    /// <summary>Battle camera zoom speed.</summary>
    public static readonly SettingRange CamZoomSpeed = new(0.5f, 20, 6f);
    /// <summary>Battle camera turning speed.</summary>
    public static readonly SettingRange CamMouseSensitivity = new(10, 400, 120f);
    /// <summary>Battle camera pitch limit.</summary>
    public static readonly SettingRange CamClampAngle = new(10, 89, 80f);
    /// <summary>The options menu's music and effects volumes.</summary>
    public static readonly SettingRange OptionsVolume = new(0.0001f, 1f, 0.75f);
}
