/*
 * Converts in both directions by recursion: ToClr fills a new object from a tree, FromClr reads an
 * object into one, and nested messages go back through the same methods. Scalar and Wire translate
 * single values, since a tree holds integers and booleans as long. Members supplies the mapping
 * from field number to property for both, and for the tests that inspect types.
 */
using System.Collections;
using System.Reflection;
using ProtoBuf;

namespace Net.Protocol.Tests.Support;

/// <summary>Moves values between protobuf-net objects and wire trees, matching members by their ProtoMember number.</summary>
internal static class ClrTrees
{
    public static object ToClr(WireTree tree, Type type)
    {
        var target = Activator.CreateInstance(type)!;
        var members = Members(type);
        foreach (var (number, values) in tree.Fields)
        {
            var property = members.TryGetValue(number, out var p) ? p : throw new InvalidDataException($"{type.Name} has no member {number}");
            if (property.PropertyType.IsGenericType && property.PropertyType.GetGenericTypeDefinition() == typeof(List<>))
            {
                // The list is taken from the new object and filled in place, so the type must
                // create its lists itself.
                var list = (IList)property.GetValue(target)!;
                var elementType = property.PropertyType.GetGenericArguments()[0];
                foreach (var value in values)
                {
                    list.Add(Scalar(value, elementType));
                }
            }
            else
            {
                // A plain member takes exactly one value; Single throws if the tree holds several
                // for that number.
                property.SetValue(target, Scalar(values.Single(), property.PropertyType));
            }
        }

        return target;
    }

    /// <summary>The tree of an object; members at their default and empty lists have no entry, as on the wire.</summary>
    public static WireTree FromClr(object source)
    {
        var tree = new WireTree();
        foreach (var (number, property) in Members(source.GetType()))
        {
            var value = property.GetValue(source);
            if (value is IList list)
            {
                foreach (var element in list)
                {
                    // List elements skip the default check below, because each element is on the
                    // wire: a list of 0 and 5 yields two entries.
                    tree.Add(number, Wire(element!));
                }
            }
            else if (value is not (null or 0 or 0L or false or ""))
            {
                tree.Add(number, Wire(value));
            }
        }

        return tree;
    }

    public static SortedDictionary<int, PropertyInfo> Members(Type type)
    {
        var members = new SortedDictionary<int, PropertyInfo>();
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetCustomAttribute<ProtoMemberAttribute>() is { } member)
            {
                // Two properties with the same number make Add throw, so a clash cannot go
                // unnoticed.
                members.Add(member.Tag, property);
            }
        }

        return members;
    }

    private static object Scalar(object value, Type type) => value switch
    {
        WireTree nested => ToClr(nested, type),
        long l when type == typeof(int) => checked((int)l),
        long l when type == typeof(bool) => l != 0,
        _ => value,
    };

    private static object Wire(object value) => value switch
    {
        int i => (long)i,
        bool b => b ? 1L : 0L,
        long or string => value,
        _ => FromClr(value),
    };
}
