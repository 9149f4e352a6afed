using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>Ray queries against the colliders of the running scene.</summary>
public interface IPhysicsQueries
{
    /// <summary>The nearest enabled collider along the ray within the distance.</summary>
    bool Raycast(Ray ray, float maxDistance, out RayHit hit);
}

/// <summary>Shortcuts for ray queries of the running instance.</summary>
public static class Physics
{
    /// <summary>The nearest enabled collider hit by the ray (no distance limit by default).</summary>
    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var q = GameInstance.Current?.GetService<IPhysicsQueries>();
        return q is not null && q.Raycast(ray, maxDistance, out hit);
    }

    /// <summary>The nearest enabled collider under a screen point, seen from the main camera.</summary>
    public static bool ScreenRaycast(Vector2 screenPoint, out RayHit hit)
    {
        hit = default;
        var cam = Camera.Main;
        return cam is not null && Raycast(cam.ScreenPointToRay(screenPoint), out hit);
    }
}
