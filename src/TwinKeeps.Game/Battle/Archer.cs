using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// Makes a ranged unit loose a visible arrow at the end of each attack cycle. The arrows are thrown
/// for the eye; the unit's damage stays continuous.
/// </summary>
#pragma warning disable CS8981 // the archer behaviour keeps its lower-case name
public sealed class archer : Component
{
    /// <summary>The arrow to copy (carries an arrow behaviour and a rigid body).</summary>
    public SceneObject? arrow;
    /// <summary>Point and direction from which arrows leave.</summary>
    public Transform? arrowSpawner;
    /// <summary>The controller whose attack flag and state drive the shots.</summary>
    public AnimationController? animator;
    /// <summary>A shot was loosed less than half a second ago.</summary>
    [NotCopied] public bool shooting;
    /// <summary>The arrow just loosed still has to be thrown.</summary>
    [NotCopied] public bool addArrowForce;
    /// <summary>The arrow just loosed.</summary>
    [NotCopied] public SceneObject? newArrow;
    /// <summary>The distance used for the last throw.</summary>
    [NotCopied] public float shootingForce;

    private Character? character;
    // game time of the last shot; the next is held back for half a second (a timer, not a sequence per shot)
    [NotCopied] private double shotAt;
    private const float ShotPause = 0.5f;

    /// <summary>The force of the last throw in world axes (what the arrow's body was given).</summary>
    public Vector3 LastThrow { get; private set; }

    /// <inheritdoc />
    protected override void OnStart()
    {
        character = Object.GetComponent<Character>();
        if (arrow is not null) ArrowPool.Of(Game).Expect(Game, arrow);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // a fallen archer shoots no more (its death's clock would otherwise pass the moment of a shot)
        if (character is { dead: true })
        {
            Enabled = false;
            return;
        }
        if (animator is null || !animator.GetBool(StandardUnitAnimation.AttackingId)) return;
        var t = animator.NormalizedTime;
        if (t - MathF.Floor(t) >= 0.95f && !shooting) Shoot();
    }

    /// <summary>Looses one arrow from the spawner, then holds the next shot back for half a second.</summary>
    public void Shoot()
    {
        shooting = true;
        shotAt = Time.GameSeconds;
        if (arrow is not null && arrowSpawner is not null)
        {
            newArrow = ArrowPool.Of(Game).Loose(Game, arrow, arrowSpawner.Position, arrowSpawner.Rotation);
            if (newArrow.GetComponent<Arrow>() is { } a) a.arrowOwner = Object;
        }
        addArrowForce = true;
    }

    /// <summary>The throw in the archer's own axes for a target at a distance and height difference.</summary>
    public static Vector3 ThrowVector(float distance, float heightDifference, bool atUnit) =>
        new(0, 5 * distance + 45 * heightDifference, (atUnit ? 30 : 20) * distance);

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        // the pause after a shot ends after the frame steps, where the next frame's check sees it
        if (shooting && Time.GameSeconds >= shotAt + ShotPause - 1e-9) shooting = false;
        character ??= Object.GetComponent<Character>();
        if (character is null || !addArrowForce) return;
        var p = Transform.Position;
        Vector3 local;
        float d;
        if (character.currentTarget is { } target && newArrow is not null && arrowSpawner is not null)
        {
            d = Vector3.Distance(p, target.Position);
            local = ThrowVector(d, target.Position.Y - p.Y, true);
        }
        else if (newArrow is not null && arrowSpawner is not null)
        {
            d = Vector3.Distance(p, character.castleAttackPosition);
            local = ThrowVector(d, character.castleAttackPosition.Y - p.Y, false);
        }
        else
        {
            addArrowForce = false;
            return;
        }
        shootingForce = d;
        LastThrow = Vector3.Transform(local, Transform.Rotation);
        newArrow.GetComponent<RigidBody>()?.AddForce(LastThrow);
        addArrowForce = false;
    }
}
