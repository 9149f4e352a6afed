using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// A castle whose lives decide the battle. Its side is its tag. When its lives run out it clears its
/// tag, leaves its broken model behind and is removed.
/// </summary>
public sealed class Castle : Component
{
    /// <summary>Remaining lives.</summary>
    public float lives = 100;
    /// <summary>Added to an attacker's reach at this castle.</summary>
    public float size = 3;
    /// <summary>The broken model shown in the castle's place when it falls (optional).</summary>
    public SceneObject? fracture;

    private bool fallen;

    /// <summary>Raised once from the castle's own check when its lives have run out, before it is removed.</summary>
    public event Action<Castle>? Fell;

    /// <summary>Lowers the castle's lives; the castle's own frame step finds out whether it fell.</summary>
    public void DrainLives(float amount) => lives -= amount;

    /// <summary>Lowers the castle's lives by a unit's blow; the lives taken count as the unit's damage dealt.</summary>
    public void DrainLives(float amount, Character? by)
    {
        if (by is not null) by.Credited.damageDealt += MathF.Max(0f, MathF.Min(amount, lives));
        lives -= amount;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (fallen || lives > 0) return;
        fallen = true;
        lives = 0;
        Object.Tag = SceneObject.Untagged;
        if (fracture is not null)
        {
            fracture.Transform.SetParent(null, true);
            fracture.SetActive(true);
        }
        Fell?.Invoke(this);
        BattleEvents.Of(Game).RaiseFell(this);
        Remove(Object);
    }
}
