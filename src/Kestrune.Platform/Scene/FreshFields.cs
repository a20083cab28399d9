using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kestrune.Platform;

/// <summary>
/// The private state of a behaviour type as a new copy has it, to put back into a reused one. A type whose new
/// copies start with an object of their own in a field (a list made by an initialiser, or a value that refers
/// to one) cannot be put back without sharing that object, so such a type is never reused.
/// </summary>
internal sealed class FreshFields
{
    private static readonly Dictionary<Type, FreshFields> Known = [];

    private readonly FieldInfo[] _fields = [];
    private readonly object?[] _values = [];

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimReasons.GameTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimReasons.GameTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TrimReasons.GameTypes)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimReasons.GameTypes)]
    private FreshFields(Type type)
    {
        var fields = new List<FieldInfo>();
        var values = new List<object?>();
        object fresh;
        try
        {
            fresh = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception error) when (error is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            return;
        }
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        Reusable = true;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var field in t.GetFields(flags))
            {
                var value = field.GetValue(fresh);
                // A value holding references holds nothing of its own while it is the type's default (a handle on no sequence).
                var shareable = value is null or string
                    || field.FieldType.IsValueType && (!ContainsReferences(field.FieldType) || value.Equals(Activator.CreateInstance(field.FieldType)));
                if (!shareable)
                {
                    Reusable = false;
                    return;
                }
                // A read-only field with a shareable value cannot have changed.
                if (field.IsInitOnly)
                    continue;
                fields.Add(field);
                // Boxed once here, so putting a value back allocates nothing.
                values.Add(value);
            }
        }
        _fields = [.. fields];
        _values = [.. values];
    }

    public bool Reusable { get; }

    public static FreshFields Of(Type type)
    {
        lock (Known)
        {
            if (!Known.TryGetValue(type, out var known))
                Known[type] = known = new FreshFields(type);
            return known;
        }
    }

    public void Restore(object target)
    {
        for (var i = 0; i < _fields.Length; i++)
            _fields[i].SetValue(target, _values[i]);
    }

    // Answered by a type made for the value's type: asked through reflection's invoke, the question could make code at run time.
    private static bool ContainsReferences(Type valueType) =>
        ((ReferenceQuestion)Activator.CreateInstance(typeof(ReferenceQuestion<>).MakeGenericType(valueType))!).Answer;

    private abstract class ReferenceQuestion
    {
        public abstract bool Answer { get; }
    }

    private sealed class ReferenceQuestion<T> : ReferenceQuestion
    {
        public override bool Answer => RuntimeHelpers.IsReferenceOrContainsReferences<T>();
    }
}
