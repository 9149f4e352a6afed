using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>The states and transitions of a unit's animation controller: idle, walk, attack, summon, death.</summary>
public static class UnitAnimation
{
    /// <summary>Fills a controller with the unit states; the attack cycle lasts <paramref name="attackSeconds"/>.</summary>
    public static void Fill(AnimationController c, float attackSeconds = 1f)
    {
        c.States = new List<AnimationState>
        {
            new() { Name = "idle", ClipLength = 1.6f },
            new() { Name = "walk", ClipLength = 0.8f },
            new() { Name = "attack", ClipLength = attackSeconds },
            new() { Name = "summon", ClipLength = 1f },
            new() { Name = "death", ClipLength = 1.2f, Loop = false },
        };
        c.Transitions = new List<AnimationTransition>
        {
            new() { From = "*", To = "death", Trigger = "Die" },
            new() { From = "idle", To = "attack", WhenTrue = { "Attacking" } },
            new() { From = "idle", To = "walk", Trigger = "Start" },
            new() { From = "walk", To = "summon", WhenTrue = { "Spawning" } },
            new() { From = "idle", To = "summon", WhenTrue = { "Spawning" } },
            new() { From = "summon", To = "walk", WhenFalse = { "Spawning" } },
            new() { From = "walk", To = "attack", WhenTrue = { "Attacking" } },
            new() { From = "attack", To = "walk", WhenFalse = { "Attacking" } },
        };
    }
}
