using System.Collections;

namespace Kestrune.Platform;

/// <summary>
/// One design-time value of a template's component, read once, to put into a reused copy. References into the
/// template's tree go to the copy's own objects; a list or array is kept when it still holds what the
/// template's does and copied afresh otherwise, so copies never share anything mutable.
/// </summary>
internal readonly struct DesignValue
{
    private readonly MemberAccess _member;
    private readonly object? _value;
    private readonly bool _nullable;

    private DesignValue(MemberAccess member, object? value)
    {
        _member = member;
        _value = value;
        _nullable = Nullable.GetUnderlyingType(member.Type) is not null;
    }

    public static DesignValue[] Of(Component template)
    {
        var members = FieldCopier.DesignMembers(template.GetType());
        var values = new DesignValue[members.Length];
        for (var i = 0; i < members.Length; i++)
        {
            values[i] = new DesignValue(members[i], members[i].Get(template));
        }
        return values;
    }

    public void Apply(Component target, CloneMap map)
    {
        object? value;
        switch (_value)
        {
            case GameObject or Component:
                value = map.RemapAny(_value);
                break;
            case IList items when items is Array || IsList(items):
                if (_member.Get(target) is IList current && current.GetType() == items.GetType() && SameItems(current, items, map))
                    return;
                value = FieldCopier.CopyValue(items, map);
                break;
            case null when _nullable:
                // Storing a null into a nullable field through reflection makes a new empty value; mostly it is null already.
                if (_member.Get(target) is null)
                    return;
                value = null;
                break;
            default:
                value = _value;
                break;
        }
        _member.Set(target, value);
    }

    private static bool IsList(IList items) => items.GetType().IsGenericType && items.GetType().GetGenericTypeDefinition() == typeof(List<>);

    private static bool SameItems(IList current, IList template, CloneMap map)
    {
        if (current.Count != template.Count)
            return false;
        for (var i = 0; i < template.Count; i++)
        {
            var wanted = template[i];
            // Value items would be boxed to compare them; such collections are simply copied again.
            if (wanted is not null && wanted.GetType().IsValueType)
                return false;
            if (!ReferenceEquals(current[i], map.RemapAny(wanted)))
                return false;
        }
        return true;
    }
}
