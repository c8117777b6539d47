using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>Physics queries and settings, acting on the current runtime's active scene.</summary>
public static class Physics
{
    private static PhysicsWorld World => Runtime.RequireCurrent().Scenes.Active.physics;

    /// <summary>Gravity for every scene of the current runtime, now and later.</summary>
    public static Vector3 gravity
    {
        get => PhysicsSettings.For(Runtime.RequireCurrent()).Gravity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) throw new ArgumentException("Gravity must be finite.", nameof(value));
            var rt = Runtime.RequireCurrent();
            PhysicsSettings.For(rt).Gravity = value;
            rt.Scenes.Active.PhysicsIfCreated?.SetGravity(value);
            rt.Scenes.Persistent.PhysicsIfCreated?.SetGravity(value);
        }
    }

    /// <summary>
    /// Solver passes per physics step (at least 1, 8 by default) for every scene of the current runtime,
    /// now and later; <see cref="PhysicsWorld.solverIterations"/> sets one scene's.
    /// </summary>
    public static int defaultSolverIterations
    {
        get => PhysicsSettings.For(Runtime.RequireCurrent()).SolverIterations;
        set => SetIterations(value, null);
    }

    /// <summary>Velocity-only solver passes per physics step (0 or more, 4 by default), as <see cref="defaultSolverIterations"/>.</summary>
    public static int defaultSolverVelocityIterations
    {
        get => PhysicsSettings.For(Runtime.RequireCurrent()).SolverVelocityIterations;
        set => SetIterations(null, value);
    }

    private static void SetIterations(int? iterations, int? velocityIterations)
    {
        var rt = Runtime.RequireCurrent();
        var settings = PhysicsSettings.For(rt);
        int i = iterations ?? settings.SolverIterations, v = velocityIterations ?? settings.SolverVelocityIterations;
        PhysicsWorld.CheckSolverIterations(i, v);
        settings.SolverIterations = i;
        settings.SolverVelocityIterations = v;
        rt.Scenes.Active.PhysicsIfCreated?.SetSolverIterations(i, v);
        rt.Scenes.Persistent.PhysicsIfCreated?.SetSolverIterations(i, v);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false) =>
        World.Raycast(new Ray(origin, direction), out hit, maxDistance, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, bool hitTriggers = false) =>
        World.Raycast(new Ray(origin, direction), out _, maxDistance, hitTriggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false) =>
        World.Raycast(ray, out hit, maxDistance, hitTriggers);

    /// <summary>Every collider along the ray, nearest first, one hit each.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, bool hitTriggers = false) =>
        World.RaycastAll(new Ray(origin, direction), maxDistance, hitTriggers);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, bool hitTriggers = false) =>
        World.RaycastAll(ray, maxDistance, hitTriggers);

    /// <summary>As <see cref="RaycastAll(Ray,float,bool)"/> into a caller's array; returns how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, bool hitTriggers = false) =>
        World.RaycastNonAlloc(ray, results, maxDistance, hitTriggers);

    /// <summary>Makes two colliders pass through each other (or touch again), at once, even while they touch.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) =>
        PhysicsWorld.SetIgnoreCollision(collider1, collider2, ignore);

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) =>
        PhysicsWorld.IsIgnored(collider1, collider2);
}
