using System.Reflection;

namespace Kestrune.Platform;

/// <summary>A behaviour's public parameterless method that a clip event calls.</summary>
internal readonly record struct ClipHandler(Behaviour Receiver, MethodInfo Method)
{
    public MethodCall Call { get; } = MethodCall.Of(Method);
}
