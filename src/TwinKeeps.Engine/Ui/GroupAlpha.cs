namespace TwinKeeps.Engine;

/// <summary>Fades a whole subtree and decides whether it takes the pointer.</summary>
public sealed class GroupAlpha : Component
{
    /// <summary>Opacity multiplier 0..1; a fully transparent group receives nothing.</summary>
    public float Alpha = 1f;
    /// <summary>False: nothing under it can be used.</summary>
    public bool Interactable = true;
    /// <summary>False: the pointer passes through.</summary>
    public bool BlocksPointer = true;
}
