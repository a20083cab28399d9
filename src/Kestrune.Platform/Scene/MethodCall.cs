using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrune.Platform;

/// <summary>
/// A method of a game type that content names (a button's handler, a clip's event, a sequence started by
/// name), called through a delegate bound to it once for all receivers. Reflection's own invoke makes a
/// dynamic method for a method it calls more than once, and the runtime frees that method when the
/// reflection data behind it is dropped, which kills the process under Wine (its write-xor-execute
/// memory); a bound delegate makes no code. Like reflection's invoke it dispatches a virtual method to the
/// receiver's override and boxes what the method returns; unlike it, a fault arrives as the method threw it.
/// </summary>
internal abstract class MethodCall
{
    private static readonly ConcurrentDictionary<(Type Owner, RuntimeMethodHandle Method), MethodCall> Known = new();

    /// <summary>For an instance method of a class taking no parameter or one.</summary>
    public static MethodCall Of(MethodInfo method) =>
        Known.GetOrAdd((method.DeclaringType!, method.MethodHandle), static (_, method) => Create(method), method);

    /// <summary>Calls the method on the receiver, with the argument when it takes one; what it returns, or null.</summary>
    public abstract object? Call(object receiver, object? argument = null);

    private protected abstract void Bind(MethodInfo method);

    private static MethodCall Create(MethodInfo method)
    {
        var owner = method.DeclaringType!;
        var parameters = method.GetParameters();
        // What the method returns is kept as an object unless it is a value, which is boxed after the call, as reflection boxes it.
        var result = method.ReturnType.IsValueType ? method.ReturnType : typeof(object);
        var shape = (parameters.Length, method.ReturnType == typeof(void)) switch
        {
            (0, true) => typeof(CallOf<>).MakeGenericType(owner),
            (0, false) => typeof(CallOf<,>).MakeGenericType(owner, result),
            (1, true) => typeof(CallWith<,>).MakeGenericType(owner, parameters[0].ParameterType),
            (1, false) => typeof(CallWith<,,>).MakeGenericType(owner, parameters[0].ParameterType, result),
            _ => throw new ArgumentException($"{owner.Name}.{method.Name} takes {parameters.Length} parameters; a handler takes none or one", nameof(method)),
        };
        var call = (MethodCall)Activator.CreateInstance(shape)!;
        call.Bind(method);
        return call;
    }

    private sealed class CallOf<TOwner> : MethodCall where TOwner : class
    {
        private Action<TOwner>? _call;

        private protected override void Bind(MethodInfo method) => _call = method.CreateDelegate<Action<TOwner>>();

        public override object? Call(object receiver, object? argument = null)
        {
            _call!((TOwner)receiver);
            return null;
        }
    }

    private sealed class CallOf<TOwner, TResult> : MethodCall where TOwner : class
    {
        private Func<TOwner, TResult>? _call;

        private protected override void Bind(MethodInfo method) => _call = method.CreateDelegate<Func<TOwner, TResult>>();

        public override object? Call(object receiver, object? argument = null) => _call!((TOwner)receiver);
    }

    private sealed class CallWith<TOwner, TArgument> : MethodCall where TOwner : class
    {
        private Action<TOwner, TArgument>? _call;

        private protected override void Bind(MethodInfo method) => _call = method.CreateDelegate<Action<TOwner, TArgument>>();

        public override object? Call(object receiver, object? argument = null)
        {
            _call!((TOwner)receiver, argument is null ? default! : (TArgument)argument);
            return null;
        }
    }

    private sealed class CallWith<TOwner, TArgument, TResult> : MethodCall where TOwner : class
    {
        private Func<TOwner, TArgument, TResult>? _call;

        private protected override void Bind(MethodInfo method) => _call = method.CreateDelegate<Func<TOwner, TArgument, TResult>>();

        public override object? Call(object receiver, object? argument = null) =>
            _call!((TOwner)receiver, argument is null ? default! : (TArgument)argument);
    }
}
