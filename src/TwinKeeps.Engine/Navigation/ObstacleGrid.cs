using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// The stamped obstacles of a surface by coarse cell, rebuilt when the surface changes, so an agent is
/// pushed out of only the obstacles near it.
/// </summary>
internal sealed class ObstacleGrid
{
    private const float CellSize = 4f;
    private List<NavigationObstacle>[] cells = Array.Empty<List<NavigationObstacle>>();
    private int cellsX, cellsZ;
    private int version = -1;

    /// <summary>Forgets the grid (the surface is gone); the next refresh builds it again.</summary>
    public void Forget() => version = -1;

    /// <summary>Builds the grid again when the surface changed since the last build.</summary>
    public void Refresh(NavigationSurface s, List<NavigationObstacle> obstacles)
    {
        if (version == s.Version) return;
        version = s.Version;
        cellsX = Math.Max(1, (int)MathF.Ceiling((s.Max.X - s.Min.X) / CellSize));
        cellsZ = Math.Max(1, (int)MathF.Ceiling((s.Max.Y - s.Min.Y) / CellSize));
        cells = new List<NavigationObstacle>[cellsX * cellsZ];
        const float margin = 2.5f; // covers the largest agents
        foreach (var o in obstacles)
        {
            if (!o.Stamped) continue;
            var reach = (o.Footprint == ObstacleFootprint.Circle ? o.FootRadius : o.Half.Length()) + margin;
            var x0 = Math.Max(0, (int)MathF.Floor((o.FootCenter.X - reach - s.Min.X) / CellSize));
            var x1 = Math.Min(cellsX - 1, (int)MathF.Floor((o.FootCenter.X + reach - s.Min.X) / CellSize));
            var z0 = Math.Max(0, (int)MathF.Floor((o.FootCenter.Y - reach - s.Min.Y) / CellSize));
            var z1 = Math.Min(cellsZ - 1, (int)MathF.Floor((o.FootCenter.Y + reach - s.Min.Y) / CellSize));
            for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
                (cells[z * cellsX + x] ??= new List<NavigationObstacle>()).Add(o);
        }
    }

    /// <summary>A point of radius r pushed out of the obstacles near it and kept inside the surface.</summary>
    public Vector2 PushOut(NavigationSurface s, Vector2 p, float r)
    {
        var ox = (int)MathF.Floor((p.X - s.Min.X) / CellSize);
        var oz = (int)MathF.Floor((p.Y - s.Min.Y) / CellSize);
        if (ox >= 0 && oz >= 0 && ox < cellsX && oz < cellsZ)
        {
            var list = cells[oz * cellsX + ox];
            if (list is not null)
            {
                for (var pass = 0; pass < 2; pass++)
                {
                    var clear = true;
                    foreach (var o in list)
                    {
                        var d = o.Distance(p, out var outward);
                        if (d >= r) continue;
                        p += outward * (r - d + 1e-3f);
                        clear = false;
                    }
                    if (clear) break;
                }
            }
        }
        return s.ClampInside(p, r);
    }
}
