namespace TwinKeeps.Engine;

/// <summary>How a filled image fills.</summary>
public enum FillMethod
{
    /// <summary>Always fully drawn.</summary>
    None,
    /// <summary>From left to right.</summary>
    Horizontal,
    /// <summary>From bottom to top.</summary>
    Vertical,
    /// <summary>Clockwise around the centre.</summary>
    Radial,
}
