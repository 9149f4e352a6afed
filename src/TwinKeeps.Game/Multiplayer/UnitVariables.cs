using System.Numerics;
using TwinKeeps.Engine.Networking;

namespace TwinKeeps.Game.Multiplayer;

/// <summary>
/// Wire layout of a networked unit's synchronised variables: bit 1 clickedPosition (vector), bit 2
/// currentTargetPosition (vector), bit 4 goingToClickedPos (bool). The full state is the three fields
/// in that order without a mask; an update is the dirty mask, written once before the first dirty
/// field, then each dirty field in bit order. An update without a dirty bit still writes the mask.
/// </summary>
public static class UnitVariables
{
    /// <summary>Dirty bit of clickedPosition.</summary>
    public const uint ClickedPositionBit = 1;
    /// <summary>Dirty bit of currentTargetPosition.</summary>
    public const uint CurrentTargetPositionBit = 2;
    /// <summary>Dirty bit of goingToClickedPos.</summary>
    public const uint GoingToClickedPosBit = 4;

    private const uint AllBits = ClickedPositionBit | CurrentTargetPositionBit | GoingToClickedPosBit;

    /// <summary>Writes the full state or an update; returns whether data was written.</summary>
    public static bool Write(MessageWriter w, bool fullState, uint dirtyMask, Vector3 clickedPosition, Vector3 currentTargetPosition, bool goingToClickedPos)
    {
        if (fullState)
        {
            w.WriteVector(clickedPosition);
            w.WriteVector(currentTargetPosition);
            w.WriteBool(goingToClickedPos);
            return true;
        }
        var maskWritten = false;
        void Mask()
        {
            if (maskWritten) return;
            w.WritePackedUInt32(dirtyMask);
            maskWritten = true;
        }
        if ((dirtyMask & ClickedPositionBit) != 0) { Mask(); w.WriteVector(clickedPosition); }
        if ((dirtyMask & CurrentTargetPositionBit) != 0) { Mask(); w.WriteVector(currentTargetPosition); }
        if ((dirtyMask & GoingToClickedPosBit) != 0) { Mask(); w.WriteBool(goingToClickedPos); }
        if (maskWritten) return true;
        w.WritePackedUInt32(dirtyMask);
        return false;
    }

    /// <summary>Reads the full state or an update into the three fields; a mask with unknown bits is refused.</summary>
    public static void Read(MessageReader r, bool fullState, ref Vector3 clickedPosition, ref Vector3 currentTargetPosition, ref bool goingToClickedPos)
    {
        if (fullState)
        {
            clickedPosition = r.ReadVector();
            currentTargetPosition = r.ReadVector();
            goingToClickedPos = r.ReadBool();
            return;
        }
        var mask = r.ReadPackedUInt32();
        if ((mask & ~AllBits) != 0) throw new MessageReadException($"unknown dirty bits {mask}");
        if ((mask & ClickedPositionBit) != 0) clickedPosition = r.ReadVector();
        if ((mask & CurrentTargetPositionBit) != 0) currentTargetPosition = r.ReadVector();
        if ((mask & GoingToClickedPosBit) != 0) goingToClickedPos = r.ReadBool();
    }
}
