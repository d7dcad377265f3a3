using System.Reflection;

namespace Engine;

/// <summary>One object of a parsed document, with its components and children, ready to be instantiated.</summary>
internal sealed class ObjectPlan(string name, string path)
{
    public string Name { get; } = name;

    /// <summary>The '/'-separated path from the document's top, used in references and messages.</summary>
    public string Path { get; } = path;

    public bool Active { get; set; } = true;

    public Vector2 Position { get; set; }

    public Vector2 Scale { get; set; } = Vector2.One;

    public List<ComponentPlan> Components { get; } = [];

    public List<ObjectPlan> Children { get; } = [];
}

/// <summary>One component of a parsed document: its type and the members to set.</summary>
internal sealed class ComponentPlan(Type type)
{
    public Type Type { get; } = type;

    public List<MemberPlan> Members { get; } = [];
}

/// <summary>A field or property to set, and how to make its value.</summary>
internal sealed class MemberPlan(MemberInfo member, ValuePlan value, string item)
{
    public MemberInfo Member { get; } = member;

    public ValuePlan Value { get; } = value;

    /// <summary>The item named in errors raised while setting it.</summary>
    public string Item { get; } = item;

    public void Apply(object target, InstantiationContext context)
    {
        var value = Value.Create(context);
        switch (Member)
        {
            case FieldInfo field:
                field.SetValue(target, value);
                break;
            case PropertyInfo property:
                property.SetValue(target, value);
                break;
        }
    }
}

/// <summary>The objects and components made so far by one instantiation, for resolving references.</summary>
internal sealed class InstantiationContext
{
    public Dictionary<ObjectPlan, GameObject> Objects { get; } = new(ReferenceEqualityComparer.Instance);

    public Dictionary<ComponentPlan, Component> Components { get; } = new(ReferenceEqualityComparer.Instance);
}

/// <summary>How to make one value of a document for one instantiation.</summary>
internal abstract class ValuePlan
{
    public abstract object? Create(InstantiationContext context);
}

/// <summary>An immutable value (number, string, bool, enum, vector, colour), shared by every instance.</summary>
internal sealed class ConstantValue(object? value) : ValuePlan
{
    public override object? Create(InstantiationContext context) => value;
}

/// <summary>
/// A reference to an object of the same document, or to one of its components; the target is filled
/// in once the whole document has been read, so references may point forwards.
/// </summary>
internal sealed class ReferenceValue : ValuePlan
{
    public ObjectPlan? Target { get; set; }

    public ComponentPlan? Component { get; set; }

    public override object? Create(InstantiationContext context) =>
        Component is null ? context.Objects[Target!] : context.Components[Component];
}

/// <summary>A list or array whose items are made afresh for each instance.</summary>
internal sealed class ListValue(Type collectionType, Type itemType, List<ValuePlan> items) : ValuePlan
{
    public override object? Create(InstantiationContext context)
    {
        if (collectionType.IsArray)
        {
            var array = Array.CreateInstance(itemType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i].Create(context), i);
            }

            return array;
        }

        var list = (System.Collections.IList)Activator.CreateInstance(collectionType)!;
        foreach (var item in items)
        {
            list.Add(item.Create(context));
        }

        return list;
    }
}

/// <summary>A plain nested record (class or struct) whose members are set from a JSON object.</summary>
internal sealed class RecordValue(Type type, List<MemberPlan> members) : ValuePlan
{
    public override object? Create(InstantiationContext context)
    {
        var instance = Activator.CreateInstance(type)!;
        foreach (var member in members)
        {
            member.Apply(instance, context);
        }

        return instance;
    }
}
