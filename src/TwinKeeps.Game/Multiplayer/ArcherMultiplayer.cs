using System.Collections;
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;

namespace TwinKeeps.Game.Multiplayer;

/// <summary>
/// A ranged unit of a networked battle, next to its <see cref="CharacterMultiplayer"/>: it times the
/// release of an arrow to the attack animation, has the server make the arrow as a networked object
/// and gives it a push toward the target. The arrow is for show; the damage is the unit's own.
/// </summary>
public sealed class ArcherMultiplayer : NetworkedComponent
{
    public static int kCmdCmdShoot;
    public static int kRpcRpcAssignArrow;

    static ArcherMultiplayer()
    {
        kCmdCmdShoot = Protocol.kCmdCmdShoot;
        kRpcRpcAssignArrow = Protocol.kRpcRpcAssignArrow;
        ProtocolStubs.Register(typeof(ArcherMultiplayer), Protocol.ArcherClass,
            (Protocol.CmdShoot, InvokeCmdCmdShoot),
            (Protocol.RpcAssignArrow, InvokeRpcRpcAssignArrow));
    }

    /// <summary>Seconds a shot blocks the next one.</summary>
    public const float ShotCycleSeconds = 0.5f;

    /// <summary>Networked arrow template.</summary>
    public SceneObject? arrow;
    /// <summary>Where and how arrows leave the bow.</summary>
    public Transform? arrowSpawner;
    /// <summary>The arrow shown in the bow while it is drawn.</summary>
    public SceneObject? animationArrow;
    [NotCopied] public bool shooting;
    [NotCopied] public bool addArrowForce;
    [NotCopied] public SceneObject? newArrow;
    [NotCopied] public float shootingForce;
    [NotCopied] public AnimationController? animator;

    private CharacterMultiplayer? unit;
    /// <summary>Shots of a client's archer the server takes in one burst: a lossy link delivers a few late ones together.</summary>
    public const double ShotBurst = 4;

    // the server's allowance of a client's shots: one per shot cycle, a short burst after a stall of the link
    private double shotTokens = ShotBurst;
    private double shotTokensAt;

    /// <summary>The push of the last shot in world axes.</summary>
    public Vector3 LastPush { get; private set; }

    /// <inheritdoc />
    protected override void OnStart()
    {
        animator = Object.GetComponent<AnimationController>();
        unit = Object.GetComponent<CharacterMultiplayer>();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (animator is null) return;
        var t = animator.NormalizedTime;
        var f = t - MathF.Floor(t);
        if (animator.GetBool(CharacterMultiplayer.Attacking) && f >= 0.95f && !shooting) StartSequence(shoot());
        var show = f > 0.25f && f < 0.95f;
        if (animationArrow is not null && animationArrow.ActiveSelf != show) animationArrow.SetActive(show);
    }

    /// <summary>One shot: the command (run at once on the host), then half a second before the next.</summary>
    public IEnumerator shoot()
    {
        shooting = true;
        if (arrowSpawner is not null) CallCmdShoot(arrowSpawner.Rotation);
        addArrowForce = true;
        yield return Wait.Seconds(ShotCycleSeconds);
        shooting = false;
    }

    /// <summary>The push in the unit's own axes toward an aim point at a distance and height difference.</summary>
    public static Vector3 PushFor(float distance, float heightDifference) => new(0, distance * 12 + heightDifference * 45, distance * 55);

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (!addArrowForce) return;
        unit ??= Object.GetComponent<CharacterMultiplayer>();
        if (newArrow is null || newArrow.IsRemoved || arrowSpawner is null || unit is null) return;
        var aim = unit.currentTarget is { Object.IsRemoved: false } t ? t.Position : unit.castleAttackPosition;
        var p = Transform.Position;
        shootingForce = Vector3.Distance(p, aim);
        LastPush = Vector3.Transform(PushFor(shootingForce, aim.Y - p.Y), Transform.Rotation);
        newArrow.GetComponent<RigidBody>()?.AddForce(LastPush);
        addArrowForce = false;
    }

    /// <summary>Server: makes the arrow and tells every copy which it is.</summary>
    public void CmdShoot(Quaternion rotation)
    {
        if (arrow is null || arrowSpawner is null || Network is not { } layer) return;
        newArrow = Game.Instantiate(arrow, arrowSpawner.Position, Quaternion.Normalize(rotation));
        layer.Spawn(newArrow);
        CallRpcAssignArrow(newArrow);
    }

    /// <summary>Every copy: the arrow of the last shot.</summary>
    public void RpcAssignArrow(SceneObject? arrowObject) => newArrow = arrowObject;

    /// <summary>Why the server refuses a client's shot, or null: the archer must be attacking and within its shot cycle.</summary>
    public string? RefuseShot()
    {
        unit ??= Object.GetComponent<CharacterMultiplayer>();
        var now = Time.GameSeconds;
        // each device moves its own copy and hears of the server's decisions a little later, so an archer
        // engaged with a target or a castle on the server now or in the last seconds may shoot
        if (unit is null || now - unit.LastEngagedAt > 5) return "the archer is not attacking";
        shotTokens = Math.Min(ShotBurst, shotTokens + (now - shotTokensAt) / ShotCycleSeconds);
        shotTokensAt = now;
        if (shotTokens < 1) return "the archer shoots faster than its shot cycle";
        shotTokens -= 1;
        return null;
    }

    public void CallCmdShoot(Quaternion rotation)
    {
        switch (ProtocolStubs.BeginCommand(this, Protocol.CmdShoot))
        {
            case CommandRoute.Refused: return;
            case CommandRoute.RunHere: CmdShoot(rotation); return;
        }
        // only the copies of this client's own archers put a shot on the wire
        if (!HasAuthority) return;
        var w = ProtocolStubs.StartMessage(this, Protocol.CmdShoot);
        ShootPayload.Write(w, rotation);
        ProtocolStubs.Send(this, Protocol.CmdShoot, w);
    }

    public void CallRpcAssignArrow(SceneObject? arrowObject)
    {
        if (!ProtocolStubs.BeginRpc(this, Protocol.RpcAssignArrow)) return;
        var w = ProtocolStubs.StartMessage(this, Protocol.RpcAssignArrow);
        AssignArrowPayload.Write(w, arrowObject);
        ProtocolStubs.Send(this, Protocol.RpcAssignArrow, w);
    }

    public static void InvokeCmdCmdShoot(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.CmdShoot)) return;
        var p = ShootPayload.Read(reader);
        var archer = (ArcherMultiplayer)target;
        if (CommandChecks.Refused(archer, Protocol.CmdShoot, archer.RefuseShot())) return;
        archer.CmdShoot(p.Rotation);
    }

    public static void InvokeRpcRpcAssignArrow(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.RpcAssignArrow)) return;
        var p = AssignArrowPayload.Read(reader);
        ((ArcherMultiplayer)target).RpcAssignArrow(p.Arrow);
    }
}

/// <summary>A networked arrow in flight: gone after a few seconds or when it meets the ground or a unit.</summary>
public sealed class ArrowMultiplayer : Component
{
    /// <summary>Seconds before the arrow is removed.</summary>
    public float lifetime = 3f;

    /// <inheritdoc />
    protected override void OnStart() => Remove(Object, lifetime);

    /// <inheritdoc />
    protected override void OnTriggerContact(SceneObject other)
    {
        var tag = other.Tag;
        if (tag is Sides.Ground or Sides.Player1Unit or Sides.Player2Unit) Remove(Object);
    }
}
