using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;

namespace Kestrune.Platform;

/// <summary>
/// A handler bound at design time: a public method, by name, on a behaviour of a target object; without a
/// target, of the object whose widget holds the binding (a button's own press animation).
/// </summary>
public sealed class EventBinding
{
    private MethodInfo? _method;
    private MethodCall? _call;
    private Component? _receiver;

    public GameObject? Target { get; set; }
    public string Method { get; set; } = "";

    /// <summary>An optional argument for handlers that take one (a sequence name, a number).</summary>
    public string? Argument { get; set; }

    public void Invoke(Engine engine) => Invoke(engine, null);

    internal void Invoke(Engine engine, GameObject? owner)
    {
        var target = Target ?? owner;
        if (target is null || target.IsDestroyed)
            return;
        if (!Resolve(target))
        {
            engine.Log.Line($"No handler '{Method}' on '{target.Path}'");
            return;
        }
        var parameters = _method!.GetParameters();
        var argument = parameters.Length == 0 ? null : Convert.ChangeType(Argument ?? "", parameters[0].ParameterType, CultureInfo.InvariantCulture);
        try
        {
            _call!.Call(_receiver!, argument);
        }
        catch (Exception error)
        {
            engine.ReportError($"{_receiver}.{Method}", error);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimReasons.GameTypes)]
    private bool Resolve(GameObject target)
    {
        if (_method is not null && _receiver?.GameObject == target)
            return true;
        foreach (var component in target.Components)
        {
            foreach (var method in component.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (method.Name != Method)
                    continue;
                var count = method.GetParameters().Length;
                if ((count == 0 && Argument is null) || (count == 1 && Argument is not null))
                {
                    _method = method;
                    _call = MethodCall.Of(method);
                    _receiver = component;
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Calls every binding in order; a handler may change the list, so a copy is walked, made only when there is one.</summary>
    internal static void InvokeAll(List<EventBinding> bindings, Engine engine, GameObject? owner = null)
    {
        if (bindings.Count == 0)
            return;
        if (bindings.Count == 1)
        {
            bindings[0].Invoke(engine, owner);
            return;
        }
        foreach (var binding in bindings.ToArray())
            binding.Invoke(engine, owner);
    }

    internal static List<EventBinding> CopyAll(List<EventBinding> bindings, CloneMap map) => bindings.Select(b => b.CopyWith(map)).ToList();

    internal EventBinding CopyWith(CloneMap map) => new() { Target = map.Remap(Target), Method = Method, Argument = Argument };
}
