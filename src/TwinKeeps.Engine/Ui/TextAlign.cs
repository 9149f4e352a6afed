namespace TwinKeeps.Engine;

/// <summary>Horizontal and vertical text alignment.</summary>
public enum TextAlign
{
    /// <summary>Top left.</summary>
    UpperLeft, /// <summary>Top centre.</summary>
    UpperCenter, /// <summary>Top right.</summary>
    UpperRight,
    /// <summary>Middle left.</summary>
    MiddleLeft, /// <summary>Centre.</summary>
    MiddleCenter, /// <summary>Middle right.</summary>
    MiddleRight,
    /// <summary>Bottom left.</summary>
    LowerLeft, /// <summary>Bottom centre.</summary>
    LowerCenter, /// <summary>Bottom right.</summary>
    LowerRight,
}
