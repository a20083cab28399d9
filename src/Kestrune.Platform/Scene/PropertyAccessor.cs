using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrune.Platform;

/// <summary>
/// Reads and writes a property of a game type through delegates bound to its accessors. Reflection's own
/// GetValue and SetValue make a dynamic method for an accessor they call more than once, and the runtime
/// frees that method when the reflection data behind it is dropped, which kills the process under Wine
/// (its write-xor-execute memory); a bound delegate makes no code. It answers as reflection did: a null
/// stored into a value-typed property stores its default, and an accessor's fault arrives wrapped in a
/// <see cref="TargetInvocationException"/>.
/// </summary>
internal abstract class PropertyAccessor
{
    private static readonly ConcurrentDictionary<(Type Owner, string Name), PropertyAccessor> Known = new();

    public static PropertyAccessor Of(PropertyInfo property) =>
        Known.GetOrAdd((property.DeclaringType!, property.Name), static (_, property) => Create(property), property);

    public abstract object? Get(object target);

    public abstract void Set(object target, object? value);

    private protected abstract void Bind(PropertyInfo property);

    private static PropertyAccessor Create(PropertyInfo property)
    {
        // A type made for each owner and value type, as generic code is; no constructor arguments, so no invoke either.
        var accessor = (PropertyAccessor)Activator.CreateInstance(typeof(PropertyAccessor<,>).MakeGenericType(property.DeclaringType!, property.PropertyType))!;
        accessor.Bind(property);
        return accessor;
    }
}

internal sealed class PropertyAccessor<TOwner, TValue> : PropertyAccessor where TOwner : class
{
    private Func<TOwner, TValue>? _get;
    private Action<TOwner, TValue>? _set;

    private protected override void Bind(PropertyInfo property)
    {
        // Open delegates: a virtual accessor still reaches the override of the object it is called on.
        _get = property.GetMethod?.CreateDelegate<Func<TOwner, TValue>>();
        _set = property.SetMethod?.CreateDelegate<Action<TOwner, TValue>>();
    }

    public override object? Get(object target)
    {
        var owner = (TOwner)target;
        try
        {
            return _get!(owner);
        }
        catch (Exception error)
        {
            throw new TargetInvocationException(error);
        }
    }

    public override void Set(object target, object? value)
    {
        var owner = (TOwner)target;
        var typed = value is null ? default! : (TValue)value;
        try
        {
            _set!(owner, typed);
        }
        catch (Exception error)
        {
            throw new TargetInvocationException(error);
        }
    }
}
