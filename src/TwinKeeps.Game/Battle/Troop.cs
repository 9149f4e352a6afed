using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>A troop the player can deploy in a single-player battle; its index in the deployment list is its card id.</summary>
public sealed class Troop
{
    /// <summary>The unit template copied into the field.</summary>
    public SceneObject? deployableTroops;
    /// <summary>Gold cost of one deployment.</summary>
    public int troopCosts;
    /// <summary>Picture of the troop's card button.</summary>
    public string buttonImage = "";
    /// <summary>The card button made for the troop (left empty by the single-player deployment).</summary>
    public Button? button;
}

/// <summary>A troop of the two-player deployment, listed in its scene; the same fields as <see cref="Troop"/>.</summary>
#pragma warning disable CS8981 // the two-player troop keeps its lower-case name
public sealed class troop
{
    /// <summary>The unit template copied into the field.</summary>
    public SceneObject? deployableTroops;
    /// <summary>Gold cost of one deployment.</summary>
    public int troopCosts;
    /// <summary>Picture of the troop's card button.</summary>
    public string buttonImage = "";
    /// <summary>The card button built for the troop.</summary>
    public Button? button;
}
