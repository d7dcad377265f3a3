using Google.Protobuf.Reflection;

namespace Net.Protocol.Tests.Support;

/// <summary>
/// A value for every field of a descriptor: negative int32, large int64 of both signs, true bools,
/// non-ASCII text, nested messages filled the same way, and two elements in every list.
/// </summary>
internal static class SampleTrees
{
    public static WireTree Make(MessageDescriptor descriptor, int salt = 0)
    {
        var tree = new WireTree();
        foreach (var field in descriptor.Fields.InFieldNumberOrder())
        {
            var seed = salt + field.FieldNumber;
            tree.Add(field.FieldNumber, Value(field, seed, 0));
            if (field.IsRepeated)
            {
                tree.Add(field.FieldNumber, Value(field, seed, 1));
            }
        }

        return tree;
    }

    private static object Value(FieldDescriptor field, int seed, int element) => field.FieldType switch
    {
        FieldType.Int32 => element == 0 ? -(100L + seed) : (long)int.MaxValue - seed,
        FieldType.Int64 => (seed % 2 == 0 ? -1 : 1) * ((1L << 40) + seed + element),
        // A list of bools holds a false too: list elements are written whatever their value.
        FieldType.Bool => element == 0 ? 1L : 0L,
        FieldType.String => $"名字-{seed}-{element}-é✓",
        FieldType.Message => Make(field.MessageType, (seed + element) * 31),
        _ => throw new NotSupportedException($"{field.FullName}: type {field.FieldType}"),
    };
}
