/*
 * Carries an origin and direction into PhysicsWorld's casts.
 */
using System.Numerics;

namespace Engine.Physics;

public struct Ray
{
    public Vector3 Origin;
    /// <summary>Unit length.</summary>
    public Vector3 Direction;
    /// <summary>
    /// A zero direction normalises to NaN, which MakeRay rejects, so the cast misses.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = Vector3.Normalize(direction); }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
