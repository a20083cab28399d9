// Written for Aether.Physics2D 2.2.0: what this file reaches inside it is listed first and checked at start.
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;

namespace Kestrune.Platform;

/// <summary>
/// The library's island solver for the rest of a step after an impact. It takes the library's step record,
/// a struct the library keeps to itself, which code here can name only as a type parameter: the record is
/// filled and handed over by a class made for that type, with accessors and a delegate that the runtime
/// binds to the library's own field and method, as it binds any generic code.
/// </summary>
internal abstract class ImpactIsland
{
    // Named in full, so that the trimmer finds the type, and keeps what the start check and the class below look up in it.
    [DynamicallyAccessedMembers(InsideMember.Looked | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    private static readonly Type StepType = Type.GetType("nkast.Aether.Physics2D.Dynamics.TimeStep, Aether.Physics2D", throwOnError: true)!;

    internal static readonly InsideMember[] Reaches =
    [
        InsideMember.Method<Island>("SolveTOI", typeof(void), StepType.MakeByRefType(), typeof(int), typeof(int)),
        InsideMember.Field(StepType, "dt", typeof(float)),
        InsideMember.Field(StepType, "inv_dt", typeof(float)),
        InsideMember.Field(StepType, "dtRatio", typeof(float)),
        InsideMember.Field(StepType, "positionIterations", typeof(int)),
        InsideMember.Field(StepType, "velocityIterations", typeof(int)),
        InsideMember.Field(StepType, "warmStarting", typeof(bool)),
    ];

    private static ImpactIsland? _solver;

    // Made at the first impact, after the start check has found what it binds.
    public static ImpactIsland Solver => _solver ??= (ImpactIsland)Activator.CreateInstance(typeof(ImpactIsland<>).MakeGenericType(StepType))!;

    private protected static MethodInfo SolveMethod =>
        typeof(Island).GetMethod("SolveTOI", BindingFlags.Instance | BindingFlags.NonPublic, [StepType.MakeByRefType(), typeof(int), typeof(int)])!;

    /// <summary>Solves the island over <paramref name="dt"/> with the pair of the impact held in place, as World.SolveTOI does.</summary>
    public abstract void Solve(Island island, float dt, float invDt, int positionIterations, int velocityIterations, int toiIndexA, int toiIndexB);
}

internal sealed class ImpactIsland<TStep> : ImpactIsland where TStep : struct
{
    private readonly SolveTOI _solve = SolveMethod.CreateDelegate<SolveTOI>();

    private delegate void SolveTOI(Island island, ref TStep step, int toiIndexA, int toiIndexB);

    public override void Solve(Island island, float dt, float invDt, int positionIterations, int velocityIterations, int toiIndexA, int toiIndexB)
    {
        // The record the library's World.SolveTOI fills for the sub-step: no warm start, a ratio of one.
        var step = default(TStep);
        PositionIterations(ref step) = positionIterations;
        VelocityIterations(ref step) = velocityIterations;
        Dt(ref step) = dt;
        InvDt(ref step) = invDt;
        DtRatio(ref step) = 1f;
        WarmStarting(ref step) = false;
        _solve(island, ref step, toiIndexA, toiIndexB);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dt")]
    private static extern ref float Dt(ref TStep step);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inv_dt")]
    private static extern ref float InvDt(ref TStep step);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dtRatio")]
    private static extern ref float DtRatio(ref TStep step);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "positionIterations")]
    private static extern ref int PositionIterations(ref TStep step);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "velocityIterations")]
    private static extern ref int VelocityIterations(ref TStep step);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "warmStarting")]
    private static extern ref bool WarmStarting(ref TStep step);
}
