/*
 * Converts between message bytes and a WireTree using only a descriptor, so the generated C# types
 * play no part in the result. Read walks the tags, checks each field against its declaration and
 * adds the value to the tree; Write walks the declared fields and emits what the tree holds for
 * them. Both recurse for nested messages and share WireTypeOf, so they agree on the wire type of a
 * field. Failed checks in Read throw InvalidDataException with the dotted path of the field.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Net.Protocol.Tests.Support;

/// <summary>
/// Reads and writes bodies with Google.Protobuf's own wire reader and writer, driven only by the descriptors
/// that protoc made from the published .proto. The reader enforces the wire rules: every field is declared,
/// every wire type is the declared one (so a packed list fails), a singular field appears at most once and
/// never at its default, and a negative int32 is a sign-extended (ten-byte) varint.
/// </summary>
internal static class DescriptorCodec
{
    public static WireTree Read(MessageDescriptor descriptor, byte[] bytes) => Read(descriptor, bytes, descriptor.FullName);

    public static byte[] Write(MessageDescriptor descriptor, WireTree tree)
    {
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        // Fields go out in ascending number order, which makes the bytes comparable with another
        // encoder's. A number in the tree that the descriptor lacks is never visited, so it is
        // left out silently.
        foreach (var field in descriptor.Fields.InFieldNumberOrder())
        {
            if (!tree.Fields.TryGetValue(field.FieldNumber, out var values))
            {
                continue;
            }

            foreach (var value in values)
            {
                // The tag is repeated for each element, which gives the unpacked list form: 1 and
                // 300 in field 9 become 48 01 48 ac 02.
                output.WriteTag(field.FieldNumber, WireTypeOf(field));
                switch (field.FieldType)
                {
                    case FieldType.Int32:
                        // The tree holds varints as boxed long, so the value is unboxed as long
                        // before it is narrowed. A value outside the int range throws
                        // OverflowException instead of wrapping.
                        output.WriteInt32(checked((int)(long)value));
                        break;
                    case FieldType.Int64:
                        output.WriteInt64((long)value);
                        break;
                    case FieldType.Bool:
                        output.WriteBool((long)value != 0);
                        break;
                    case FieldType.String:
                        output.WriteString((string)value);
                        break;
                    case FieldType.Message:
                        // The nested body is built in full first, because its byte length has to
                        // precede it. WriteBytes emits that length and then the body.
                        output.WriteBytes(ByteString.CopyFrom(Write(field.MessageType, (WireTree)value)));
                        break;
                    default:
                        throw new NotSupportedException($"{field.FullName}: type {field.FieldType} has no place in this protocol");
                }
            }
        }

        // CodedOutputStream keeps its own buffer, so without the flush the array could lack the
        // last bytes.
        output.Flush();
        return buffer.ToArray();
    }

    private static WireTree Read(MessageDescriptor descriptor, byte[] bytes, string path)
    {
        var tree = new WireTree();
        var input = new CodedInputStream(bytes);
        uint tag;
        // ReadTag returns 0 at the end of the input, which ends the loop.
        while ((tag = input.ReadTag()) != 0)
        {
            var number = WireFormat.GetTagFieldNumber(tag);
            var field = descriptor.FindFieldByNumber(number)
                ?? throw new InvalidDataException($"{path}: field {number} is not declared in the .proto");
            var where = $"{path}.{field.Name}";
            var wireType = WireFormat.GetTagWireType(tag);
            if (wireType != WireTypeOf(field))
            {
                throw new InvalidDataException($"{where}: wire type {wireType}, declared {WireTypeOf(field)}" +
                    (field.IsRepeated ? " (a packed list?)" : ""));
            }

            if (!field.IsRepeated && tree.Fields.ContainsKey(number))
            {
                throw new InvalidDataException($"{where}: a singular field written twice");
            }

            // Int32 is read as 64 bits on purpose, so that the next check can see how it was
            // written. For -1, the ten-byte form reads as -1 and passes, but the five-byte form ff
            // ff ff ff 0f reads as 4294967295 and is refused.
            object value = field.FieldType switch
            {
                FieldType.Int32 or FieldType.Int64 or FieldType.Bool => input.ReadInt64(),
                FieldType.String => input.ReadString(),
                FieldType.Message => Read(field.MessageType, input.ReadBytes().ToByteArray(), where),
                _ => throw new InvalidDataException($"{where}: type {field.FieldType} has no place in this protocol"),
            };
            if (field.FieldType == FieldType.Int32 && (long)value is < int.MinValue or > int.MaxValue)
            {
                throw new InvalidDataException($"{where}: int32 varint {value} is not sign-extended");
            }

            if (field.FieldType == FieldType.Bool && (long)value is not (0 or 1))
            {
                throw new InvalidDataException($"{where}: bool varint {value}");
            }

            // List elements are exempt, since a false or zero inside a list has to be written to
            // keep its place.
            if (!field.IsRepeated && value is 0L or "")
            {
                throw new InvalidDataException($"{where}: a default value was written");
            }

            tree.Add(number, value);
        }

        return tree;
    }

    private static WireFormat.WireType WireTypeOf(FieldDescriptor field) => field.FieldType switch
    {
        FieldType.String or FieldType.Message => WireFormat.WireType.LengthDelimited,
        _ => WireFormat.WireType.Varint,
    };
}
