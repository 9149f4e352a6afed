/*
 * Exercises the command and RPC stub pattern with bodies that only record or relay what reached
 * them. A Call stub asks ProtocolStubs whether to go on, then writes a payload and sends it; the
 * matching Invoke stub, registered by the static constructor, decodes that payload and runs the
 * effect. Commands may instead run locally, and when received they pass CommandChecks first. A
 * kill takes two hops, because the command does nothing but issue the RPC that fills the kills
 * list. Three synchronised variables travel separately, through WriteVariables and ReadVariables.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game.Multiplayer;

namespace TwinKeeps.Game.Tests.Multiplayer;

/// <summary>
/// A networked class written the way the battle's classes are: ids in static fields, send stubs,
/// receive stubs registered from the static initialiser, bodies. It uses the deployment messages
/// (a spawn command with a troop index, the kill relay, the tagging RPC) and a unit's variables.
/// </summary>
public sealed class DrillManager : NetworkedComponent, ITroopList
{
    public static int kCmdCmdSpawnUnit;
    public static int kCmdCmdEnemyUnitKilled;
    public static int kRpcRpcAddTags;
    public static int kRpcRpcEnemyUnitKilled;

    /// <summary>Troop templates the spawn command may name.</summary>
    public List<string> troops = new() { "Knight", "Archer", "Giant" };

    [NotCopied] public List<(Vector3 position, int unit)> spawned = new();
    [NotCopied] public List<string> kills = new();
    /// <summary>
    /// Keeps the troop, tag and colour of each RpcAddTags call; the two attack tags are dropped, so
    /// a test cannot check them here.
    /// </summary>
    [NotCopied] public List<(SceneObject? troop, string tag, Color color)> tagged = new();

    private Vector3 clickedPosition;
    private Vector3 currentTargetPosition;
    private bool goingToClickedPos;

    /// <summary>
    /// Runs once, before the first instance is made or a static member is used. A typeof expression
    /// alone does not trigger it, so until then no receive stub of this class is registered.
    /// </summary>
    static DrillManager()
    {
        kCmdCmdSpawnUnit = Protocol.kCmdCmdSpawnUnit;
        kCmdCmdEnemyUnitKilled = Protocol.kCmdCmdEnemyUnitKilled;
        kRpcRpcAddTags = Protocol.kRpcRpcAddTags;
        kRpcRpcEnemyUnitKilled = Protocol.kRpcRpcEnemyUnitKilled;
        ProtocolStubs.Register(typeof(DrillManager), nameof(DrillManager),
            (Protocol.CmdSpawnUnit, InvokeCmdCmdSpawnUnit),
            (Protocol.CmdEnemyUnitKilled, InvokeCmdCmdEnemyUnitKilled),
            (Protocol.RpcAddTags, InvokeRpcRpcAddTags),
            (Protocol.RpcEnemyUnitKilled, InvokeRpcRpcEnemyUnitKilled));
    }

    public int TroopCount => troops.Count;

    /// <summary>
    /// The setters hand SetVariable the field together with its own bit, while WriteVariables
    /// passes DirtyMask on. Assigning the backing field directly bypasses SetVariable.
    /// </summary>
    public Vector3 NetworkclickedPosition { get => clickedPosition; set => SetVariable(ref clickedPosition, value, UnitVariables.ClickedPositionBit); }
    public Vector3 NetworkcurrentTargetPosition { get => currentTargetPosition; set => SetVariable(ref currentTargetPosition, value, UnitVariables.CurrentTargetPositionBit); }
    public bool NetworkgoingToClickedPos { get => goingToClickedPos; set => SetVariable(ref goingToClickedPos, value, UnitVariables.GoingToClickedPosBit); }

    /// <summary>
    /// The two positions have the same type, so swapping them here or in ReadVariables would still
    /// compile and would exchange their values on the other side.
    /// </summary>
    public override bool WriteVariables(MessageWriter writer, bool fullState) =>
        UnitVariables.Write(writer, fullState, DirtyMask, clickedPosition, currentTargetPosition, goingToClickedPos);

    /// <summary>
    /// Fills the backing fields by reference, so received values do not pass through the property
    /// setters.
    /// </summary>
    public override void ReadVariables(MessageReader reader, bool fullState) =>
        UnitVariables.Read(reader, fullState, ref clickedPosition, ref currentTargetPosition, ref goingToClickedPos);

    // ---- bodies ----

    public void CmdSpawnUnit(Vector3 position, int unit) => spawned.Add((position, unit));

    /// <summary>
    /// Records nothing itself: the kill is listed only where RpcEnemyUnitKilled runs.
    /// </summary>
    public void CmdEnemyUnitKilled(string tag, string unitType) => CallRpcEnemyUnitKilled(tag, unitType);

    public void RpcAddTags(SceneObject? newTroop, string tag, string attackTag, string attackCastleTag, Color color) => tagged.Add((newTroop, tag, color));

    public void RpcEnemyUnitKilled(string tag, string unitType) => kills.Add(tag + "/" + unitType);

    // ---- send stubs ----

    public void CallCmdSpawnUnit(Vector3 position, int unit)
    {
        switch (ProtocolStubs.BeginCommand(this, Protocol.CmdSpawnUnit))
        {
            case CommandRoute.Refused: return;
            // Calls the body directly, with no payload written and no receive stub involved. Any
            // route other than these two falls through to the send below.
            case CommandRoute.RunHere: CmdSpawnUnit(position, unit); return;
        }
        var w = ProtocolStubs.StartMessage(this, Protocol.CmdSpawnUnit);
        SpawnUnitPayload.Write(w, position, unit);
        ProtocolStubs.Send(this, Protocol.CmdSpawnUnit, w);
    }

    public void CallCmdEnemyUnitKilled(string tag, string unitType)
    {
        switch (ProtocolStubs.BeginCommand(this, Protocol.CmdEnemyUnitKilled))
        {
            case CommandRoute.Refused: return;
            // Issues the RPC without going through CmdEnemyUnitKilled, as the receive stub also
            // does. The result is the same while that body only relays; a step added to it would
            // not run on either path.
            case CommandRoute.RunHere: CallRpcEnemyUnitKilled(tag, unitType); return;
        }
        var w = ProtocolStubs.StartMessage(this, Protocol.CmdEnemyUnitKilled);
        UnitKilledPayload.Write(w, tag, unitType);
        ProtocolStubs.Send(this, Protocol.CmdEnemyUnitKilled, w);
    }

    public void CallRpcAddTags(SceneObject? newTroop, string tag, string attackTag, string attackCastleTag, Color color)
    {
        // An RPC has no local route in this stub: it is either sent or dropped, and RpcAddTags is
        // not called from here.
        if (!ProtocolStubs.BeginRpc(this, Protocol.RpcAddTags)) return;
        var w = ProtocolStubs.StartMessage(this, Protocol.RpcAddTags);
        AddTagsPayload.Write(w, newTroop, tag, attackTag, attackCastleTag, color);
        ProtocolStubs.Send(this, Protocol.RpcAddTags, w);
    }

    public void CallRpcEnemyUnitKilled(string tag, string unitType)
    {
        if (!ProtocolStubs.BeginRpc(this, Protocol.RpcEnemyUnitKilled)) return;
        var w = ProtocolStubs.StartMessage(this, Protocol.RpcEnemyUnitKilled);
        UnitKilledPayload.Write(w, tag, unitType);
        ProtocolStubs.Send(this, Protocol.RpcEnemyUnitKilled, w);
    }

    // ---- receive stubs ----

    public static void InvokeCmdCmdSpawnUnit(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.CmdSpawnUnit)) return;
        var p = SpawnUnitPayload.Read(reader);
        // Has to follow the read, since the check looks at the decoded payload. The RPC stubs
        // below have CanReceive as their one gate.
        if (!CommandChecks.Allows(target, Protocol.CmdSpawnUnit, p)) return;
        ((DrillManager)target).CmdSpawnUnit(p.Position, p.Unit);
    }

    public static void InvokeCmdCmdEnemyUnitKilled(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.CmdEnemyUnitKilled)) return;
        var p = UnitKilledPayload.Read(reader);
        if (!CommandChecks.Allows(target, Protocol.CmdEnemyUnitKilled, p)) return;
        ((DrillManager)target).CallRpcEnemyUnitKilled(p.Tag, p.UnitType);
    }

    public static void InvokeRpcRpcAddTags(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.RpcAddTags)) return;
        var p = AddTagsPayload.Read(reader);
        ((DrillManager)target).RpcAddTags(p.NewTroop, p.Tag, p.AttackTag, p.AttackCastleTag, p.Color);
    }

    public static void InvokeRpcRpcEnemyUnitKilled(NetworkedComponent target, MessageReader reader)
    {
        if (!ProtocolStubs.CanReceive(target, Protocol.RpcEnemyUnitKilled)) return;
        var p = UnitKilledPayload.Read(reader);
        ((DrillManager)target).RpcEnemyUnitKilled(p.Tag, p.UnitType);
    }
}
