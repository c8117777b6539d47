using System.Numerics;
using System.Runtime.CompilerServices;

namespace Skelvorn.Engine;

/// <summary>Physics settings that outlive a scene, one set per runtime.</summary>
internal sealed class PhysicsSettings
{
    private static readonly ConditionalWeakTable<Runtime, PhysicsSettings> Table = new();

    public Vector3 Gravity = new(0f, -9.81f, 0f);
    public int SolverIterations = 8;
    public int SolverVelocityIterations = 4;

    public static PhysicsSettings For(Runtime rt) => Table.GetOrCreateValue(rt);
}
