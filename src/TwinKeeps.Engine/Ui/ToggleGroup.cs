namespace TwinKeeps.Engine;

/// <summary>Keeps at most one toggle of the group on.</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>Whether every toggle may be off.</summary>
    public bool AllowSwitchOff;
}
