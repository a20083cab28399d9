using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kestrune.Platform;

/// <summary>
/// A non-public field or method of the physics library that code in this folder reaches, as it expects to find
/// it: on which type, under which name, of which type (a field) or with which return and parameter types (a
/// method). Every file here opens with the list of what it reaches, and <see cref="AetherInsides"/> looks each
/// one up before the first world is made.
/// </summary>
/// <remarks>
/// The owner's fields and methods are all kept in a trimmed build (the annotation tells the trimmer so), so
/// the start check finds there what the library has, not what the trimmer left of it.
/// </remarks>
internal sealed record InsideMember(
    [property: DynamicallyAccessedMembers(InsideMember.Looked)] [param: DynamicallyAccessedMembers(InsideMember.Looked)] Type Owner,
    string Name, Type Type, Type[]? Parameters)
{
    internal const DynamicallyAccessedMemberTypes Looked = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static InsideMember Field<[DynamicallyAccessedMembers(Looked)] TOwner>(string name, Type type) => new(typeof(TOwner), name, type, null);

    public static InsideMember Field([DynamicallyAccessedMembers(Looked)] Type owner, string name, Type type) => new(owner, name, type, null);

    public static InsideMember Method<[DynamicallyAccessedMembers(Looked)] TOwner>(string name, Type returns, params Type[] parameters) => new(typeof(TOwner), name, returns, parameters);

    /// <summary>What is wrong with it in the library as loaded, or null when it is there as listed.</summary>
    public string? Problem()
    {
        if (Parameters is null)
        {
            var field = Owner.GetField(Name, Declared);
            if (field is null)
                return $"{Owner.Name} has no field {Name}";
            return field.FieldType == Type ? null : $"{Owner.Name}.{Name} holds {field.FieldType.Name}, not {Type.Name}";
        }
        var method = Owner.GetMethod(Name, Declared, Parameters);
        if (method is null)
            return $"{Owner.Name} has no method {Name}({string.Join(", ", Parameters.Select(p => p.Name))})";
        return method.ReturnType == Type ? null : $"{Owner.Name}.{Name} returns {method.ReturnType.Name}, not {Type.Name}";
    }
}
