/*
 * Builds one filled sample per protobuf contract type, damages its bytes and feeds them to the
 * matching decoder, sorting results into decoded, refused with the documented exception, and
 * failures. The theory runs once per catalogue name, which picks the type list, the decoder and
 * the accepted exception. Filled and Value make the samples by reflection, calling each other for
 * nested records; Mutate then damages a sample, at times with bytes of another. One seeded Random
 * runs through both steps, so adding or moving a draw changes the inputs that follow.
 */
using System.Collections;
using System.Reflection;
using GameConfig;
using Net;
using ProtoBuf;

namespace Faults.Tests.Fuzz;

/// <summary>
/// Random and mutated bodies through the decoder of every catalogue message and every
/// configuration table container: a message decode may only fail with <see cref="ProtoException"/>,
/// a table decode only with <see cref="InvalidDataException"/>.
/// </summary>
public sealed class DecoderFuzzTests
{
    private const int MutationsPerType = 150;
    /// <summary>
    /// Checked between types, not between mutations, so a type that has started finishes its batch
    /// and the total can go past this bound.
    /// </summary>
    private static readonly TimeSpan TimeBound = TimeSpan.FromSeconds(20);

    public static TheoryData<string> Catalogues => ["messages", "tables"];

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void MutatedBodiesOnlyFailWithTheDecodersErrors(string catalogue)
    {
        var types = catalogue == "messages" ? MessageTypes() : TableTypes();
        // If reflection found too few types, the loop would have little to test and still report
        // no failures.
        Assert.True(types.Count > 30, $"only {types.Count} {catalogue} types found");
        Func<Type, byte[], object> decode = catalogue == "messages" ? DecodeMessage : DecodeTable;
        Func<Exception, bool> documented = catalogue == "messages"
            ? e => e is ProtoException
            : e => e is InvalidDataException;

        // The name's length gives the two runs different seeds: "messages" 8 * 7919 = 63352,
        // "tables" 6 * 7919 = 47514.
        var random = new Random(catalogue.Length * 7919);
        // All samples must exist before the loop, because a mutation may splice in bytes of any
        // other type.
        var samples = types.ConvertAll(t => ProtobufHelper.ToBytes(Filled(t, random, 0)));
        var failures = new List<string>();
        var decoded = 0;
        var refused = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var t = 0; t < types.Count && failures.Count < 5 && watch.Elapsed < TimeBound; t++)
        {
            for (var i = 0; i < MutationsPerType; i++)
            {
                var bytes = Mutate(random, samples[t], samples[random.Next(samples.Count)]);
                try
                {
                    // The decoded object is dropped: mutated bytes have no expected value, so only
                    // the kind of exception is judged.
                    decode(types[t], bytes);
                    decoded++;
                }
                catch (Exception e) when (documented(e))
                {
                    refused++;
                }
                catch (Exception e)
                {
                    failures.Add($"{types[t].Name}: {e.GetType().Name}: {e.Message}\n  bytes: {Convert.ToHexString(bytes)}");
                    // One undocumented error ends this type's batch, so the five failures that
                    // stop the outer loop come from five types.
                    break;
                }
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Both outcomes must occur; a run that refused or decoded every body would say little
        // about the other path.
        Assert.True(decoded > 0 && refused > 0, $"decoded {decoded}, refused {refused}");
    }

    private static object DecodeMessage(Type type, byte[] bytes) => ProtobufHelper.FromBytes(type, bytes, 0, bytes.Length);

    private static object DecodeTable(Type type, byte[] bytes)
    {
        var method = typeof(DecoderFuzzTests).GetMethod(nameof(DecodeAs), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type);
        try
        {
            return method.Invoke(null, [bytes])!;
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            // Invoke wraps the decoder's exception in TargetInvocationException. The inner one is
            // rethrown with its stack trace, or the caller's InvalidDataException filter would not
            // match.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(inner).Throw();
            throw;
        }
    }

    private static object DecodeAs<TTable>(byte[] bytes)
        where TTable : class, new() => ConfigTables.Decode<TTable>(bytes);

    /// <summary>
    /// Sorted because reflection promises no order, and the seeded draws are spent type by type.
    /// </summary>
    private static List<Type> MessageTypes() =>
        [.. typeof(OuterOpcode).Assembly.GetTypes().Where(t => t.IsClass && !t.IsAbstract && t.IsDefined(typeof(ProtoContractAttribute), false)).OrderBy(t => t.Name)];

    private static List<Type> TableTypes() =>
        [.. typeof(ConfigTables).Assembly.GetTypes().Where(t => t.Namespace == "GameConfig" && t.IsClass && !t.IsAbstract && t.IsDefined(typeof(ProtoContractAttribute), false)).OrderBy(t => t.Name)];

    /// <summary>
    /// Cases 1 and 2 need a non-empty sample and otherwise drop to the default, which also takes
    /// draws 4 and 5.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] sample, byte[] other)
    {
        switch (random.Next(6))
        {
            case 0:
                var noise = new byte[random.Next(0, 48)];
                random.NextBytes(noise);
                return noise;
            case 1 when sample.Length > 0:
                return sample[..random.Next(sample.Length)];
            case 2 when sample.Length > 0:
                var at = random.Next(sample.Length);
                return [.. sample[..at], .. other[..Math.Min(other.Length, random.Next(1, 12))], .. sample[at..]];
            // The tag fits one byte: field 1 to 15, wire type 0 to 7, so field 1 with type 2 is
            // 0x0A. The four 0xFF bytes give 28 one bits and the last byte the top four: 0x07
            // makes 2147483647, 0x0F makes -1 when read as int32.
            case 3:
                // A field with a huge length or an odd wire type.
                byte[] field = [(byte)((random.Next(1, 16) << 3) | random.Next(8)), 0xFF, 0xFF, 0xFF, 0xFF, (byte)random.Next(0x10)];
                return [.. sample, .. field];
            default:
                var copy = (byte[])sample.Clone();
                for (var f = random.Next(1, 4); f > 0 && copy.Length > 0; f--)
                {
                    copy[random.Next(copy.Length)] = (byte)random.Next(256);
                }

                return copy;
        }
    }

    /// <summary>An instance with a value in every field (lists of two, nested records three deep).</summary>
    private static object Filled(Type type, Random random, int depth)
    {
        var instance = Activator.CreateInstance(type)!;
        foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (property.SetMethod is null || property.GetIndexParameters().Length > 0 || !property.IsDefined(typeof(ProtoMemberAttribute)))
            {
                continue;
            }

            // Null means Value has nothing for this type, and the property keeps what the
            // constructor gave it.
            if (Value(property.PropertyType, random, depth) is { } value)
            {
                property.SetValue(instance, value);
            }
        }

        return instance;
    }

    private static object? Value(Type type, Random random, int depth)
    {
        if (type == typeof(int)) return -random.Next(1, 1_000_000);
        if (type == typeof(long)) return -random.NextInt64(1, long.MaxValue);
        if (type == typeof(uint)) return (uint)random.Next();
        if (type == typeof(ulong)) return (ulong)random.NextInt64();
        if (type == typeof(bool)) return true;
        if (type == typeof(float)) return 1.5f;
        if (type == typeof(double)) return -2.25;
        if (type == typeof(string)) return "名字" + random.Next(100);
        if (type == typeof(byte[])) return new byte[] { 1, 2, 3 };
        if (type.IsEnum) return Enum.GetValues(type).GetValue(Enum.GetValues(type).Length - 1);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            var item = type.GetGenericArguments()[0];
            // The depth limit ends recursion in self-referring types. A list costs two levels: a
            // list at depth 0 asks for items at 1, a record item is filled at 2, and a list inside
            // it asks at 3, where scalars still get values but records give null.
            for (var i = 0; i < 2 && depth < 3; i++)
            {
                if (Value(item, random, depth + 1) is { } value)
                {
                    list.Add(value);
                }
            }

            return list;
        }

        if (type.IsClass && depth < 3 && type.IsDefined(typeof(ProtoContractAttribute), false))
        {
            return Filled(type, random, depth + 1);
        }

        return null;
    }
}
