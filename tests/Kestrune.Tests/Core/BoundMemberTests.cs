using System.Reflection;
using Kestrune.Platform;

namespace Kestrune.Tests.Core;

/// <summary>
/// Content reaches properties and methods of game types by name through delegates bound to them, not through
/// reflection's invoke (which makes code at run time): each must answer as reflection's invoke does.
/// </summary>
public sealed class BoundMemberTests
{
    public static TheoryData<string, object?> Stores => new()
    {
        { nameof(Holder.Count), 5 },
        // A null into a value-typed property stores its default.
        { nameof(Holder.Count), null },
        { nameof(Holder.Scale), null },
        { nameof(Holder.Scale), 2.5f },
        { nameof(Holder.Label), "crate" },
        { nameof(Holder.Label), null },
        // Found on the base type, set on a derived object: the override runs.
        { nameof(Holder.Speed), 3f },
        // A setter's fault arrives wrapped.
        { nameof(Holder.Fragile), 1 },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_property_stored_and_read_through_its_accessor_answers_as_reflection_does(string name, object? value)
    {
        var property = typeof(Holder).GetProperty(name)!;
        var byReflection = Outcome(new FastHolder(), target => { property.SetValue(target, value); return property.GetValue(target); });
        var byAccessor = Outcome(new FastHolder(), target => { PropertyAccessor.Of(property).Set(target, value); return PropertyAccessor.Of(property).Get(target); });

        Assert.Equal(byReflection, byAccessor);
    }

    public static TheoryData<string, object?> Calls => new()
    {
        { nameof(Holder.Ping), null },
        { nameof(Holder.Name), null },
        { nameof(Holder.Twice), null },
        { nameof(Holder.Add), 4 },
        { nameof(Holder.Has), "crate" },
        { nameof(Holder.Has), "box" },
        // Found on the base type, called on a derived object: the override runs.
        { nameof(Holder.Kind), null },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_method_called_through_its_delegate_answers_as_reflection_does(string name, object? argument)
    {
        var method = typeof(Holder).GetMethod(name)!;
        object?[]? arguments = method.GetParameters().Length == 0 ? null : [argument];
        var byReflection = Outcome(new FastHolder(), target => method.Invoke(target, arguments));
        var byDelegate = Outcome(new FastHolder(), target => MethodCall.Of(method).Call(target, argument));

        Assert.Equal(byReflection, byDelegate);
    }

    [Fact]
    public void A_methods_fault_arrives_as_the_method_threw_it_where_reflection_wraps_it()
    {
        var method = typeof(Holder).GetMethod(nameof(Holder.Fail))!;

        var wrapped = Assert.Throws<TargetInvocationException>(() => method.Invoke(new Holder(), null));
        Assert.IsType<InvalidOperationException>(wrapped.InnerException);
        Assert.Throws<InvalidOperationException>(() => MethodCall.Of(method).Call(new Holder()));
    }

    /// <summary>What a player of the member would see: what it gave back, the holder's state after, and the fault, if any.</summary>
    private static string Outcome(Holder target, Func<Holder, object?> use)
    {
        try
        {
            var result = use(target);
            return $"{Describe(result)} / {target}";
        }
        catch (Exception error)
        {
            return $"{error.GetType().Name}({error.InnerException?.GetType().Name}) / {target}";
        }
    }

    private static string Describe(object? value) => value is null ? "null" : $"{value.GetType().Name} {value}";

    public class Holder
    {
        private readonly List<string> _log = [];

        public int Count { get; set; } = 7;
        public float? Scale { get; set; } = 1f;
        public string? Label { get; set; } = "none";
        public virtual float Speed { get; set; }
        public int Fragile { get => 0; set => throw new InvalidOperationException("fragile"); }

        public void Ping() => _log.Add("ping");
        public string Name() => "holder";
        public int Twice() => Count * 2;
        public void Add(int amount) => Count += amount;
        public bool Has(string label) => label == Label || label == "crate";
        public virtual string Kind() => "holder";
        public void Fail() => throw new InvalidOperationException("failed");

        public override string ToString() => $"{Count} {Scale} {Label} {Speed} [{string.Join(",", _log)}]";
    }

    public sealed class FastHolder : Holder
    {
        public override float Speed { get => base.Speed * 10f; set => base.Speed = value + 1f; }
        public override string Kind() => "fast";
    }
}
