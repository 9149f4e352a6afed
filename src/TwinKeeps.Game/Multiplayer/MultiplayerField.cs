using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Multiplayer;

/// <summary>The rectangle of the networked battle's field (x and z), set by its scene; points outside it are refused.</summary>
public sealed class MultiplayerField
{
    /// <summary>Smallest x and z of the field.</summary>
    public Vector2 Min = new(-1e6f, -1e6f);
    /// <summary>Largest x and z of the field.</summary>
    public Vector2 Max = new(1e6f, 1e6f);

    /// <summary>The field of a game instance.</summary>
    public static MultiplayerField Of(GameInstance game) => game.Statics<MultiplayerField>();

    /// <summary>True when a point is a finite point on the field.</summary>
    public static bool Contains(GameInstance game, Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        var f = Of(game);
        return p.X >= f.Min.X && p.X <= f.Max.X && p.Z >= f.Min.Y && p.Z <= f.Max.Y && MathF.Abs(p.Y) < 100;
    }
}
