using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;

namespace TwinKeeps.Game.Multiplayer;

// The payload of each message, in wire order. Write puts the arguments after the message header;
// Read takes them back and refuses the message when bytes are missing, left over or out of range.

/// <summary>Longest tag, unit type or animation name accepted from a peer, in UTF-8 bytes.</summary>
public static class PayloadLimits
{
    /// <summary>Bytes a name-like string may take.</summary>
    public const int NameBytes = 256;
}

/// <summary>CmdSpawnUnit: position (vector), unit (packed int).</summary>
public readonly record struct SpawnUnitPayload(Vector3 Position, int Unit)
{
    /// <summary>Writes the payload.</summary>
    public static void Write(MessageWriter w, Vector3 position, int unit)
    {
        w.WriteVector(position);
        w.WritePackedInt32(unit);
    }

    /// <summary>Reads the payload.</summary>
    public static SpawnUnitPayload Read(MessageReader r)
    {
        var p = new SpawnUnitPayload(r.ReadVector(), r.ReadPackedInt32());
        r.ExpectEnd();
        return p;
    }
}

/// <summary>CmdSpawnExplosion and CmdGoToClickedPosition: position (vector).</summary>
public readonly record struct PositionPayload(Vector3 Position)
{
    /// <summary>Writes the payload.</summary>
    public static void Write(MessageWriter w, Vector3 position) => w.WriteVector(position);

    /// <summary>Reads the payload.</summary>
    public static PositionPayload Read(MessageReader r)
    {
        var p = new PositionPayload(r.ReadVector());
        r.ExpectEnd();
        return p;
    }
}

/// <summary>CmdEnemyUnitKilled and RpcEnemyUnitKilled: tag, unitType (strings).</summary>
public readonly record struct UnitKilledPayload(string Tag, string UnitType)
{
    /// <summary>Writes the payload.</summary>
    public static void Write(MessageWriter w, string tag, string unitType)
    {
        w.WriteString(tag, PayloadLimits.NameBytes);
        w.WriteString(unitType, PayloadLimits.NameBytes);
    }

    /// <summary>Reads the payload.</summary>
    public static UnitKilledPayload Read(MessageReader r)
    {
        var p = new UnitKilledPayload(r.ReadString(PayloadLimits.NameBytes), r.ReadString(PayloadLimits.NameBytes));
        r.ExpectEnd();
        return p;
    }
}

/// <summary>RpcAddTags: newTroop (object reference), tag, attackTag, attackCastleTag (strings), color (colour).</summary>
public readonly record struct AddTagsPayload(SceneObject? NewTroop, string Tag, string AttackTag, string AttackCastleTag, Color Color)
{
    /// <summary>Writes the payload.</summary>
    public static void Write(MessageWriter w, SceneObject? newTroop, string tag, string attackTag, string attackCastleTag, Color color)
    {
        w.WriteObjectReference(newTroop);
        w.WriteString(tag, PayloadLimits.NameBytes);
        w.WriteString(attackTag, PayloadLimits.NameBytes);
        w.WriteString(attackCastleTag, PayloadLimits.NameBytes);
        w.WriteColor(color);
    }

    /// <summary>Reads the payload; the reference resolves to this device's copy (null if it has none).</summary>
    public static AddTagsPayload Read(MessageReader r)
    {
        var p = new AddTagsPayload(r.ReadObjectReference(), r.ReadString(PayloadLimits.NameBytes), r.ReadString(PayloadLimits.NameBytes),
            r.ReadString(PayloadLimits.NameBytes), r.ReadColor());
        r.ExpectEnd();
        return p;
    }
}

/// <summary>RpcSetCurrentTarget: netID (network id).</summary>
public readonly record struct SetCurrentTargetPayload(NetworkId NetId)
{
    /// <summary>Writes the payload.</summary>
    public static void Write(MessageWriter w, NetworkId netId) => w.WriteNetworkId(netId);

    /// <summary>Reads the payload.</summary>
    public static SetCurrentTargetPayload Read(MessageReader r)
    {
        var p = new SetCurrentTargetPayload(r.ReadNetworkId());
        r.ExpectEnd();
        return p;
    }
}

/// <summary>RpcSetClosestCastle: attackPosition (vector), castleId (packed int).</summary>
public readonly record struct SetClosestCastlePayload(Vector3 AttackPosition, int CastleId)
{
    /// <summary>Writes the payload.</summary>
    public static void Write(MessageWriter w, Vector3 attackPosition, int castleId)
    {
        w.WriteVector(attackPosition);
        w.WritePackedInt32(castleId);
    }

    /// <summary>Reads the payload.</summary>
    public static SetClosestCastlePayload Read(MessageReader r)
    {
        var p = new SetClosestCastlePayload(r.ReadVector(), r.ReadPackedInt32());
        r.ExpectEnd();
        return p;
    }
}

/// <summary>RpcChangeDestination: newDestination (packed int; the unit modes 1 to 4, 0 keeps the mode).</summary>
public readonly record struct ChangeDestinationPayload(int NewDestination)
{
    /// <summary>Highest unit mode.</summary>
    public const int MaxMode = 4;

    /// <summary>Writes the payload.</summary>
    public static void Write(MessageWriter w, int newDestination) => w.WritePackedInt32(newDestination, 0, MaxMode);

    /// <summary>Reads the payload; a mode outside 0 to 4 is refused.</summary>
    public static ChangeDestinationPayload Read(MessageReader r)
    {
        var p = new ChangeDestinationPayload(r.ReadPackedInt32(0, MaxMode));
        r.ExpectEnd();
        return p;
    }
}

/// <summary>RpcSetAnimation: animation (string), state (bool).</summary>
public readonly record struct SetAnimationPayload(string Animation, bool State)
{
    /// <summary>Writes the payload.</summary>
    public static void Write(MessageWriter w, string animation, bool state)
    {
        w.WriteString(animation, PayloadLimits.NameBytes);
        w.WriteBool(state);
    }

    /// <summary>Reads the payload.</summary>
    public static SetAnimationPayload Read(MessageReader r)
    {
        var p = new SetAnimationPayload(r.ReadString(PayloadLimits.NameBytes), r.ReadBool());
        r.ExpectEnd();
        return p;
    }
}

/// <summary>RpcResumeAgent: no payload.</summary>
public readonly record struct EmptyPayload
{
    /// <summary>Writes nothing.</summary>
    public static void Write(MessageWriter w) => _ = w;

    /// <summary>Refuses a message that carries anything.</summary>
    public static EmptyPayload Read(MessageReader r)
    {
        r.ExpectEnd();
        return default;
    }
}

/// <summary>CmdShoot: rotation.</summary>
public readonly record struct ShootPayload(Quaternion Rotation)
{
    /// <summary>Writes the payload.</summary>
    public static void Write(MessageWriter w, Quaternion rotation) => w.WriteRotation(rotation);

    /// <summary>Reads the payload.</summary>
    public static ShootPayload Read(MessageReader r)
    {
        var p = new ShootPayload(r.ReadRotation());
        r.ExpectEnd();
        return p;
    }
}

/// <summary>RpcAssignArrow: arrow (object reference).</summary>
public readonly record struct AssignArrowPayload(SceneObject? Arrow)
{
    /// <summary>Writes the payload.</summary>
    public static void Write(MessageWriter w, SceneObject? arrow) => w.WriteObjectReference(arrow);

    /// <summary>Reads the payload; the reference resolves to this device's copy (null if it has none).</summary>
    public static AssignArrowPayload Read(MessageReader r)
    {
        var p = new AssignArrowPayload(r.ReadObjectReference());
        r.ExpectEnd();
        return p;
    }
}

/// <summary>RpcEndBattle: player1Castle, player2Castle, duration (floats), player1kills, player2kills (packed ints).</summary>
public readonly record struct EndBattlePayload(float Player1Castle, float Player2Castle, float Duration, int Player1Kills, int Player2Kills)
{
    /// <summary>Writes the payload.</summary>
    public static void Write(MessageWriter w, float player1Castle, float player2Castle, float duration, int player1kills, int player2kills)
    {
        if (duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A battle duration is never negative.");
        if (player1kills < 0 || player2kills < 0) throw new ArgumentOutOfRangeException(nameof(player1kills), "Kill counts are never negative.");
        w.WriteFloat(player1Castle);
        w.WriteFloat(player2Castle);
        w.WriteFloat(duration);
        w.WritePackedInt32(player1kills, 0, int.MaxValue);
        w.WritePackedInt32(player2kills, 0, int.MaxValue);
    }

    /// <summary>Reads the payload; a negative duration or kill count is refused.</summary>
    public static EndBattlePayload Read(MessageReader r)
    {
        var p1 = r.ReadFloat();
        var p2 = r.ReadFloat();
        var duration = r.ReadFloat();
        if (duration < 0) throw new MessageReadException("a negative battle duration");
        var p = new EndBattlePayload(p1, p2, duration, r.ReadPackedInt32(0, int.MaxValue), r.ReadPackedInt32(0, int.MaxValue));
        r.ExpectEnd();
        return p;
    }
}

/// <summary>RpcSetCastleLives: castleId (packed int, not negative), lives (float, not negative).</summary>
public readonly record struct CastleLivesPayload(int CastleId, float Lives)
{
    /// <summary>Writes the payload.</summary>
    public static void Write(MessageWriter w, int castleId, float lives)
    {
        if (castleId < 0) throw new ArgumentOutOfRangeException(nameof(castleId), castleId, "Castle names are whole numbers from 0.");
        if (lives < 0) throw new ArgumentOutOfRangeException(nameof(lives), lives, "A castle's lives are never negative: a fallen castle has 0.");
        w.WritePackedInt32(castleId, 0, int.MaxValue);
        w.WriteFloat(lives);
    }

    /// <summary>Reads the payload; a negative id or negative lives are refused.</summary>
    public static CastleLivesPayload Read(MessageReader r)
    {
        var id = r.ReadPackedInt32(0, int.MaxValue);
        var lives = r.ReadFloat();
        if (lives < 0) throw new MessageReadException("negative castle lives");
        r.ExpectEnd();
        return new CastleLivesPayload(id, lives);
    }
}
