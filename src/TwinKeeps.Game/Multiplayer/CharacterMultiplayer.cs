using System.Globalization;
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Multiplayer;

/// <summary>
/// One unit of a networked battle. Every device runs its own copy; the server alone decides target,
/// castle, mode, the end of move orders and death, and sends each decision as an RPC that every copy
/// applies. The target's position and the move order travel as synchronised variables. Each copy moves
/// its own agent, plays its own animation and deals its own damage to units from that shared state; only the
/// server's lives decide a death, and only the server's copies lower castle lives.
/// </summary>
public sealed class CharacterMultiplayer : NetworkedComponent
{
    public static int kRpcRpcSetClosestCastle;
    public static int kRpcRpcSetCurrentTarget;
    public static int kRpcRpcChangeDestination;
    public static int kRpcRpcSetAnimation;
    public static int kRpcRpcResumeAgent;
    public static int kCmdCmdGoToClickedPosition;

    static CharacterMultiplayer()
    {
        kCmdCmdGoToClickedPosition = Protocol.kCmdCmdGoToClickedPosition;
        kRpcRpcSetClosestCastle = Protocol.kRpcRpcSetClosestCastle;
        kRpcRpcSetCurrentTarget = Protocol.kRpcRpcSetCurrentTarget;
        kRpcRpcChangeDestination = Protocol.kRpcRpcChangeDestination;
        kRpcRpcSetAnimation = Protocol.kRpcRpcSetAnimation;
        kRpcRpcResumeAgent = Protocol.kRpcRpcResumeAgent;
        ProtocolStubs.Register(typeof(CharacterMultiplayer), Protocol.CharacterClass,
            (Protocol.CmdGoToClickedPosition, InvokeCmdCmdGoToClickedPosition),
            (Protocol.RpcSetClosestCastle, InvokeRpcRpcSetClosestCastle),
            (Protocol.RpcSetCurrentTarget, InvokeRpcRpcSetCurrentTarget),
            (Protocol.RpcChangeDestination, InvokeRpcRpcChangeDestination),
            (Protocol.RpcSetAnimation, InvokeRpcRpcSetAnimation),
            (Protocol.RpcResumeAgent, InvokeRpcRpcResumeAgent));
    }

    /// <summary>Distance a target moves before the server sends its position again.</summary>
    public const float TargetMoveSend = 0.5f;

    /// <summary>Name of the attack flag of the animation controller.</summary>
    public const string Attacking = "Attacking";

    // ---- template data ----
    /// <summary>Hit points; the unit dies on the server below 1.</summary>
    public float lives = 10;
    /// <summary>Damage per second to the current target or castle.</summary>
    public float damage = 1;
    /// <summary>The unit turns to its target when closer than this.</summary>
    public float minAttackDistance = 10;
    /// <summary>Added to a castle's size to give the castle attack range.</summary>
    public float castleStoppingDistance = 1.5f;
    /// <summary>Networked effect spawned where the unit dies.</summary>
    public SceneObject? dieParticles;
    /// <summary>Unit name in kill labels.</summary>
    public string unitType = "";
    /// <summary>Fill image of the health bar, coloured per side.</summary>
    public SceneObject? healthBarFill;

    // ---- run time ----
    [NotCopied] public string attackTag = SceneObject.Untagged;
    [NotCopied] public string attackCastleTag = SceneObject.Untagged;
    [NotCopied] public bool selected;
    [NotCopied] public Transform? currentTarget;
    [NotCopied] public Vector3 castleAttackPosition;
    [NotCopied] public NavigationAgent? agent;
    [NotCopied] public SceneObject? health;
    [NotCopied] public SceneObject? healthbar;
    [NotCopied] public SceneObject? selectedObject;
    [NotCopied] public float defaultStoppingDistance;
    [NotCopied] public SceneObject? castle;
    [NotCopied] public AnimationController? animator;
    /// <summary>Current mode: 0 none, 1 fight the target, 2 walk to the castle, 3 walk to the ordered point, 4 attack the castle.</summary>
    [NotCopied] public int destination;

    private Vector3 clickedPosition;
    private Vector3 currentTargetPosition;
    private bool goingToClickedPos;
    private WorldBar? bar;
    private Castle? castleComponent;
    private CharacterMultiplayer? targetUnit;
    private bool hasArcher;
    private bool dead;

    /// <summary>Game time at which this copy last attacked or was set to fight a target or a castle (the archer's shot check reads it).</summary>
    public double LastEngagedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>Point of the last move order (synchronised, bit 1).</summary>
    public Vector3 NetworkclickedPosition { get => clickedPosition; set => SetVariable(ref clickedPosition, value, UnitVariables.ClickedPositionBit); }
    /// <summary>Position of the current target on the server (synchronised, bit 2).</summary>
    public Vector3 NetworkcurrentTargetPosition { get => currentTargetPosition; set => SetVariable(ref currentTargetPosition, value, UnitVariables.CurrentTargetPositionBit); }
    /// <summary>A move order is being carried out (synchronised, bit 4).</summary>
    public bool NetworkgoingToClickedPos { get => goingToClickedPos; set => SetVariable(ref goingToClickedPos, value, UnitVariables.GoingToClickedPosBit); }

    /// <inheritdoc />
    public override bool WriteVariables(MessageWriter writer, bool fullState) =>
        UnitVariables.Write(writer, fullState, DirtyMask, clickedPosition, currentTargetPosition, goingToClickedPos);

    /// <inheritdoc />
    public override void ReadVariables(MessageReader reader, bool fullState) =>
        UnitVariables.Read(reader, fullState, ref clickedPosition, ref currentTargetPosition, ref goingToClickedPos);

    /// <summary>Lowers this copy's lives (every copy does for its own display; the server's decide a death).</summary>
    public void Damage(float amount)
    {
        if (amount > 0 && !dead) lives -= amount;
    }

    /// <summary>Sets the lives to 0 (the bomb): the unit dies through the server's death rule.</summary>
    public void Kill()
    {
        if (!dead) lives = 0;
    }

    /// <summary>Tints the unit's model with its side's colour (set with its tags).</summary>
    public void SideTint(Color color)
    {
        if (Object.GetComponent<ModelRenderer>() is { } m) m.Tint = color == Sides.Red ? Palette.Enemy : Palette.Player;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        animator = Object.GetComponent<AnimationController>();
        agent = Object.GetComponent<NavigationAgent>();
        selected = false;
        NetworkgoingToClickedPos = false;
        health = Object.FindChild("Health");
        healthbar = health?.FindChild("Healthbar");
        bar = healthbar?.GetComponent<WorldBar>();
        selectedObject = Object.FindChild("selected object");
        selectedObject?.SetActive(false);
        bar?.Reset(lives);
        defaultStoppingDistance = agent?.StoppingDistance ?? 0;
        hasArcher = Object.GetComponent<ArcherMultiplayer>() is not null;
        animator?.SetTrigger("Start");
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (dead) return;
        var p = Transform.Position;
        bar?.Show(lives);
        if (selectedObject is not null && selectedObject.ActiveSelf != selected) selectedObject.SetActive(selected);
        if (castle is not null && castle.IsRemoved) { castle = null; castleComponent = null; }
        if (currentTarget is not null && currentTarget.Object.IsRemoved) { currentTarget = null; targetUnit = null; }
        Act(p);
        checkForClickedPosition();
        if (IsServer) Decide(p);
    }

    private void Act(Vector3 p)
    {
        if (destination is 1 or 4) LastEngagedAt = Time.GameSeconds;
        switch (destination)
        {
            case 1:
                if (currentTarget is null || goingToClickedPos) break;
                agent?.SetDestination(currentTargetPosition);
                if (Vector3.Distance(currentTargetPosition, p) <= Reach)
                {
                    var t = currentTarget.Position;
                    Transform.LookAt(new Vector3(t.X, p.Y, t.Z));
                    SetAttacking(true);
                    targetUnit?.Damage(Time.DeltaTime * damage);
                }
                break;
            case 4:
                if (castle is null) break;
                if (Vector3.Distance(p, castleAttackPosition) <= castleStoppingDistance + (castleComponent?.size ?? 0))
                {
                    agent?.Stop();
                    SetAttacking(true);
                }
                var c = castle.Transform.Position;
                Transform.LookAt(new Vector3(c.X, p.Y, c.Z));
                // the host alone lowers castle lives; the other device shows what it sends
                if (IsServer) castleComponent?.DrainLives(Time.DeltaTime * damage);
                break;
            case 3:
                agent?.SetDestination(clickedPosition);
                SetAttacking(false);
                break;
            case 2:
                agent?.SetDestination(castleAttackPosition);
                agent?.Resume();
                SetAttacking(false);
                break;
        }
    }

    private float Stopping => agent?.StoppingDistance ?? 0;

    // the same reach as a campaign unit's: bodies held apart by the crowd still fight
    private float Reach => MeleeReach.Of(Stopping, agent, targetUnit?.agent);

    private void SetAttacking(bool on)
    {
        animator?.SetBool(Attacking, on);
        if (on) LastEngagedAt = Time.GameSeconds;
    }

    // The server's decisions, sent as RPCs; its own copy applies them when they come back through its queue.
    private void Decide(Vector3 p)
    {
        // until its tags arrive the unit knows no enemy: "Untagged" would name every plain object, itself too
        if (attackTag == SceneObject.Untagged) return;
        if (currentTarget is null)
        {
            var best = float.PositiveInfinity;
            foreach (var e in Game.Scene.TaggedRaw(attackTag))
            {
                if (e.IsRemoved || e == Object || e.GetComponent<NetworkedObject>() is not { NetId.IsEmpty: false } enemy) continue;
                var d = Vector3.Distance(e.Transform.Position, p);
                if (d < best)
                {
                    best = d;
                    CallRpcSetCurrentTarget(enemy.NetId);
                }
            }
        }
        // the target's position goes out when it has moved a little: a large battle keeps its upload down
        if (currentTarget is not null && Vector3.DistanceSquared(currentTarget.Position, currentTargetPosition) > TargetMoveSend * TargetMoveSend)
            NetworkcurrentTargetPosition = currentTarget.Position;
        if (castle is null)
        {
            var best = float.PositiveInfinity;
            foreach (var c in Game.Scene.TaggedRaw(attackCastleTag))
            {
                if (c.IsRemoved) continue;
                var d = Vector3.Distance(c.Transform.Position, p);
                if (d < best) { best = d; castle = c; }
            }
            if (castle is not null)
            {
                castleComponent = castle.GetComponent<Castle>();
                if (int.TryParse(castle.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                    CallRpcSetClosestCastle(castle.Transform.Position, id);
            }
        }
        if (goingToClickedPos)
        {
            var still = agent is null || agent.Velocity.LengthSquared() < 1e-10f;
            if ((Vector3.Distance(p, clickedPosition) < Stopping + 1 || !CharacterManagerMultiplayer.selectionMode) && still)
                CallRpcResumeAgent();
        }
        else if (currentTarget is not null && Vector3.Distance(currentTarget.Position, p) < minAttackDistance && destination != 4)
        {
            if (destination != 1) CallRpcChangeDestination(1);
            if (Vector3.Distance(currentTarget.Position, p) > Reach && animator?.GetBool(Attacking) == true)
                CallRpcSetAnimation(Attacking, false);
        }
        else if (castle is not null && Vector3.Distance(p, castleAttackPosition) <= castleStoppingDistance + (castleComponent?.size ?? 0))
        {
            if (destination != 4) CallRpcChangeDestination(4);
        }
        else if (destination != 2) CallRpcChangeDestination(2);

        if (lives < 1) Die(p);
    }

    private void Die(Vector3 p)
    {
        dead = true;
        var layer = Network;
        if (dieParticles is not null && layer is not null)
            layer.Spawn(Game.Instantiate(dieParticles, p + new Vector3(0, 2, 0), Transform.Rotation));
        foreach (var m in MultiplayerState.Of(Game).managers)
        {
            var deployment = m.Deployment;
            if (deployment is not null && m.cam is { ActiveSelf: true }) deployment.enemyUnitKilled(Object.Tag, unitType);
        }
        layer?.Destroy(Object);
    }

    /// <summary>Move orders of the local player for a selected unit.</summary>
    public void checkForClickedPosition()
    {
        if (!selected) return;
        var scene = Game.Scene;
        var mobileMulti = scene.FindByName("Mobile multiplayer") is not null;
        var mobile = scene.FindByName("Mobile") is not null;
        var ok = (Input.GetPointerButtonDown(1) && !mobile)
            || (Input.GetPointerButtonDown(0) && mobileMulti && MobileMultiplayer.selectionModeMove);
        if (!ok || !Physics.ScreenRaycast(Input.PointerPosition, out var hit) || hit.Object.Tag != Sides.Ground) return;
        if (CharacterManagerMultiplayer.target is { } marker)
        {
            marker.Transform.Position = hit.Point;
            marker.SetActive(true);
        }
        OrderMove(hit.Point);
    }

    /// <summary>Orders this unit to a point: the server carries it out at once, a client asks it.</summary>
    public void OrderMove(Vector3 point)
    {
        if (IsServer) goToClickedPosition(point);
        else CallCmdGoToClickedPosition(point);
    }

    /// <summary>Server: starts a move order.</summary>
    public void goToClickedPosition(Vector3 position)
    {
        NetworkgoingToClickedPos = true;
        NetworkclickedPosition = position;
        CallRpcChangeDestination(3);
        if (hasArcher && agent is not null) agent.StoppingDistance = 2;
        if (animator?.GetBool(Attacking) == true) CallRpcSetAnimation(Attacking, false);
    }

    // ---- RPC bodies ----

    public void RpcSetCurrentTarget(NetworkId netID)
    {
        if (Network?.FindObject(netID) is not { } o) return;
        currentTarget = o.Transform;
        targetUnit = o.GetComponent<CharacterMultiplayer>();
    }

    public void RpcSetClosestCastle(Vector3 attackPosition, int castleId)
    {
        castleAttackPosition = attackPosition;
        var tag = Object.Tag == Sides.Player1Unit ? Sides.Player2Castle : Object.Tag == Sides.Player2Unit ? Sides.Player1Castle : null;
        if (tag is null) return;
        var name = castleId.ToString(CultureInfo.InvariantCulture);
        foreach (var c in Game.Scene.TaggedRaw(tag))
            if (c.Name == name)
            {
                castle = c;
                castleComponent = c.GetComponent<Castle>();
            }
    }

    public void RpcChangeDestination(int newDestination)
    {
        if (newDestination != 0) destination = newDestination;
        agent?.Resume();
    }

    public void RpcSetAnimation(string animation, bool state)
    {
        if (animation.Length > 0 && animator is not null) animator.SetBool(animation, state);
    }

    public void RpcResumeAgent()
    {
        NetworkgoingToClickedPos = false;
        if (agent is not null)
        {
            agent.StoppingDistance = defaultStoppingDistance;
            agent.Resume();
        }
    }

    // ---- send stubs ----

    public void CallCmdGoToClickedPosition(Vector3 position)
    {
        switch (ProtocolStubs.BeginCommand(this, Protocol.CmdGoToClickedPosition))
        {
            case CommandRoute.Refused: return;
            case CommandRoute.RunHere: goToClickedPosition(position); return;
        }
        var w = ProtocolStubs.StartMessage(this, Protocol.CmdGoToClickedPosition);
        PositionPayload.Write(w, position);
        ProtocolStubs.Send(this, Protocol.CmdGoToClickedPosition, w);
    }

    public void CallRpcSetCurrentTarget(NetworkId netID)
    {
        if (!ProtocolStubs.BeginRpc(this, Protocol.RpcSetCurrentTarget)) return;
        var w = ProtocolStubs.StartMessage(this, Protocol.RpcSetCurrentTarget);
        SetCurrentTargetPayload.Write(w, netID);
        ProtocolStubs.Send(this, Protocol.RpcSetCurrentTarget, w);
    }

    public void CallRpcSetClosestCastle(Vector3 attackPosition, int castleId)
    {
        if (!ProtocolStubs.BeginRpc(this, Protocol.RpcSetClosestCastle)) return;
        var w = ProtocolStubs.StartMessage(this, Protocol.RpcSetClosestCastle);
        SetClosestCastlePayload.Write(w, attackPosition, castleId);
        ProtocolStubs.Send(this, Protocol.RpcSetClosestCastle, w);
    }

    public void CallRpcChangeDestination(int newDestination)
    {
        if (!ProtocolStubs.BeginRpc(this, Protocol.RpcChangeDestination)) return;
        var w = ProtocolStubs.StartMessage(this, Protocol.RpcChangeDestination);
        ChangeDestinationPayload.Write(w, newDestination);
        ProtocolStubs.Send(this, Protocol.RpcChangeDestination, w);
    }

    public void CallRpcSetAnimation(string animation, bool state)
    {
        if (!ProtocolStubs.BeginRpc(this, Protocol.RpcSetAnimation)) return;
        var w = ProtocolStubs.StartMessage(this, Protocol.RpcSetAnimation);
        SetAnimationPayload.Write(w, animation, state);
        ProtocolStubs.Send(this, Protocol.RpcSetAnimation, w);
    }

    public void CallRpcResumeAgent()
    {
        if (!ProtocolStubs.BeginRpc(this, Protocol.RpcResumeAgent)) return;
        var w = ProtocolStubs.StartMessage(this, Protocol.RpcResumeAgent);
        EmptyPayload.Write(w);
        ProtocolStubs.Send(this, Protocol.RpcResumeAgent, w);
    }

    // ---- receive stubs ----

    public static void InvokeCmdCmdGoToClickedPosition(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.CmdGoToClickedPosition)) return;
        var p = PositionPayload.Read(reader);
        // the layer lets only the unit's owner send it; the point must be on the field
        var refusal = MultiplayerField.Contains(target.Game, p.Position) ? null : "the point is not on the field";
        if (CommandChecks.Refused(target, Protocol.CmdGoToClickedPosition, refusal)) return;
        ((CharacterMultiplayer)target).goToClickedPosition(p.Position);
    }

    public static void InvokeRpcRpcSetClosestCastle(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.RpcSetClosestCastle)) return;
        var p = SetClosestCastlePayload.Read(reader);
        ((CharacterMultiplayer)target).RpcSetClosestCastle(p.AttackPosition, p.CastleId);
    }

    public static void InvokeRpcRpcSetCurrentTarget(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.RpcSetCurrentTarget)) return;
        var p = SetCurrentTargetPayload.Read(reader);
        ((CharacterMultiplayer)target).RpcSetCurrentTarget(p.NetId);
    }

    public static void InvokeRpcRpcChangeDestination(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.RpcChangeDestination)) return;
        var p = ChangeDestinationPayload.Read(reader);
        ((CharacterMultiplayer)target).RpcChangeDestination(p.NewDestination);
    }

    public static void InvokeRpcRpcSetAnimation(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.RpcSetAnimation)) return;
        var p = SetAnimationPayload.Read(reader);
        ((CharacterMultiplayer)target).RpcSetAnimation(p.Animation, p.State);
    }

    public static void InvokeRpcRpcResumeAgent(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.RpcResumeAgent)) return;
        EmptyPayload.Read(reader);
        ((CharacterMultiplayer)target).RpcResumeAgent();
    }
}
