/*
 * Compares the compiled message and table types, found by reflection, with the catalogue that
 * Codecs supplies. Some tests look at the catalogue as a whole: opcode range, counts per kind,
 * handler classes and lookup maps. Others run once per message name and check that type's
 * attributes, interfaces, members and defaults. Both sides are turned into text or tuples before
 * comparison, and the two ClrName overloads give a catalogue field and a CLR property the same
 * spelling. ClrTrees.Members supplies the properties in ascending field number, so the order of
 * fields is checked as well.
 */
using System.Reflection;
using GameConfig;
using Net.Protocol.Tests.Support;
using ProtoBuf;
using ProtoGen.Model;

namespace Net.Protocol.Tests;

/// <summary>The compiled protocol and table types are what the catalogue says, member by member.</summary>
public sealed class CatalogueTypesTests
{
    public static TheoryData<string> Messages => Codecs.MessageNames();

    [Fact]
    public void CatalogueHoldsTheWholeOpcodeRangeInItsFiveKinds()
    {
        var messages = Codecs.Catalogue.Messages;

        // The sequences are compared in order, so the catalogue must list opcodes 10004 to 10150
        // ascending, without a gap or a repeat.
        Assert.Equal(Enumerable.Range(10004, 147).Select(o => (ushort)o), messages.Select(m => m.Opcode));
        // Groups are sorted by the enum's numeric value, which fixes the order of the expected
        // pairs. The counts 59 + 59 + 1 + 2 + 1 + 25 add up to the 147 opcodes checked above.
        Assert.Equal(
            [(MessageKind.Request, 59), (MessageKind.Response, 59), (MessageKind.Push, 1), (MessageKind.ActorPush, 2), (MessageKind.OneWay, 1), (MessageKind.Record, 25)],
            messages.GroupBy(m => m.Kind).OrderBy(g => g.Key).Select(g => (g.Key, g.Count())));
        // A response takes the opcode right after its request: a request at 10004 must name a
        // response at 10005.
        Assert.All(messages.Where(m => m.Kind == MessageKind.Request), r => Assert.Equal(r.Opcode + 1, Codecs.Catalogue.Message(r.ResponseType!).Opcode));
    }

    [Fact]
    public void EveryTypeOfTheAssemblyWithAnOpcodeIsInTheCatalogueAndOuterOpcodeNamesEachOnce()
    {
        var withOpcode = Codecs.ProtocolAssembly.GetTypes().Where(t => t.IsDefined(typeof(MessageAttribute))).Select(t => t.Name).Order();
        // The constants are static, hence the null target. They stay in the order reflection
        // returns them, and the last assertion compares that order with the catalogue's, whereas
        // the type names are sorted on both sides first.
        var constants = typeof(OuterOpcode).GetFields().Select(f => (f.Name, (ushort)f.GetValue(null)!));

        Assert.Equal(Codecs.Catalogue.Messages.Select(m => m.Name).Order(), withOpcode);
        Assert.Equal(Codecs.Catalogue.Messages.Select(m => (m.Name, m.Opcode)), constants);
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void TypeCarriesItsOpcodeKindResponseAndMembers(string fullName)
    {
        var type = Codecs.ClrType(fullName);
        var def = Codecs.Catalogue.Message(type.Name);

        Assert.Equal(def.Opcode, Assert.Single(type.GetCustomAttributes<MessageAttribute>()).Opcode);
        // For a kind without a response the catalogue side is null, so an attribute that names a
        // type there fails too.
        Assert.Equal(def.ResponseType, type.GetCustomAttribute<ResponseTypeAttribute>()?.Type);
        Assert.True(typeof(ProtoObject).IsAssignableFrom(type));
        Assert.Equal(ExpectedInterfaces(def.Kind), MessageInterfaces(type));
        // Each member becomes text such as "1 Key Int64". The CLR side is sorted by number, so the
        // catalogue must list its fields in ascending order to match.
        Assert.Equal(
            def.Fields.Select(f => $"{f.Number} {f.Name} {ClrName(f)}"),
            ClrTrees.Members(type).Select(m => $"{m.Key} {m.Value.Name} {ClrName(m.Value.PropertyType)}"));
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void NewMessageHoldsDefaultsAndEmptyListsAndEncodesToAnEmptyBody(string fullName)
    {
        var message = Activator.CreateInstance(Codecs.ClrType(fullName))!;

        foreach (var property in ClrTrees.Members(message.GetType()).Values)
        {
            var value = property.GetValue(message);
            if (property.PropertyType.IsGenericType)
            {
                Assert.Empty(Assert.IsAssignableFrom<System.Collections.IList>(value));
            }
            else
            {
                // CreateInstance on a value type gives its boxed zero value, such as 0L for a
                // long. A string or nested message must start as null, unlike the strings of table
                // rows, which start empty.
                Assert.Equal(property.PropertyType.IsValueType ? Activator.CreateInstance(property.PropertyType) : null, value);
            }
        }

        Assert.Empty(ProtobufHelper.ToBytes(message));
    }

    [Fact]
    public void TheFourListenableMessagesEachHaveOneHandlerClass()
    {
        // With inherit set, an attribute on a base class counts, and abstract classes are then
        // dropped. The tuples sort by handler name first; as long as those names differ, the Type
        // items, which have no ordering of their own, are not compared.
        var handlers = Codecs.ProtocolAssembly.GetTypes()
            .Where(t => t.IsDefined(typeof(MessageHandlerAttribute), inherit: true) && !t.IsAbstract)
            .Select(t => (t.Name, t.BaseType!.GetGenericTypeDefinition(), t.BaseType.GetGenericArguments()[0].Name))
            .Order();

        Assert.Equal(
            [
                ("A2C_DisconnectHandler", typeof(AMHandler<>), "A2C_Disconnect"),
                ("C2A_DataReportHandler", typeof(AMHandler<>), "C2A_DataReport"),
                ("G2C_DeliverItemHandler", typeof(AMHandler<>), "G2C_DeliverItem"),
                ("G2C_KickPlayerHandler", typeof(AMHandler<>), "G2C_KickPlayer"),
            ],
            handlers);
    }

    /// <summary>
    /// Near-identical names carry different types: Key is a long in C2G_LoginGate but a string in
    /// C2G_LoginGameGate. UnitID and UnitId are separate spellings, and the lookup by name is
    /// case-sensitive. In LoginRewardData, claimedIndexs is a single int and not a list.
    /// </summary>
    [Theory]
    [InlineData("C2G_LoginGate", "Key", 1, typeof(long))]
    [InlineData("R2C_Login", "Key", 2, typeof(long))]
    [InlineData("C2G_LoginGameGate", "Key", 1, typeof(string))]
    [InlineData("A2C_LoginAccount", "UnitID", 3, typeof(long))]
    [InlineData("C2G_LoginGameGate", "UnitId", 3, typeof(long))]
    [InlineData("A2C_Disconnect", "Error", 1, typeof(int))]
    [InlineData("G2C_KickPlayer", "Error", 1, typeof(int))]
    [InlineData("G2C_DeliverItem", "Error", 1, typeof(int))]
    [InlineData("C2A_DataReport", "Error", 1, typeof(int))]
    [InlineData("LoginRewardData", "claimedIndexs", 2, typeof(int))]
    [InlineData("LoginRewardData", "unlockIndex", 3, typeof(int))]
    [InlineData("CollectTaskData", "claimedIndexs", 4, typeof(long))]
    [InlineData("CollectTaskData", "unlockIndex", 5, typeof(long))]
    [InlineData("CompetitionData", "playerDatas", 2, typeof(List<ComontitionPlayerData>))]
    [InlineData("G2C_RequestPlayerData", "fishCatdData", 4, typeof(FishCardData))]
    [InlineData("G2C_UseFishCard", "isKeyProp", 3, typeof(List<bool>))]
    [InlineData("G2C_GetRankInfo", "myselfRankInfo", 2, typeof(G2C_RankInfo))]
    [InlineData("G2C_ReceiveLoginReward", "claimedIndexs", 2, typeof(int))]
    [InlineData("CGM2SGM_AddEmail", "propIds", 2, typeof(List<int>))]
    [InlineData("G2C_GenOrder", "sign", 3, typeof(string))]
    public void FieldThatIsEasyToGetWrongHasItsNumberAndType(string typeName, string member, int number, Type clrType)
    {
        var property = Codecs.ClrType("Net." + typeName).GetProperty(member)!;

        Assert.Equal(number, property.GetCustomAttribute<ProtoMemberAttribute>()!.Tag);
        Assert.Equal(clrType, property.PropertyType);
    }

    [Fact]
    public void ThirtyTwoOfTheThirtyFiveContainersOfferTheLookupMap()
    {
        var tables = Codecs.Catalogue.Tables;
        // The interface is closed over each table's own row type, and a table is kept here when
        // its container cannot be assigned to it, which leaves 3 of the 35.
        var unkeyed = tables.Where(t => !typeof(IGetData<>).MakeGenericType(Row(t)).IsAssignableFrom(Container(t))).Select(t => t.Name);

        Assert.Equal(35, tables.Count);
        Assert.Equal(["CompetitionDifficulty", "DynamicDifficulty", "HelpFishReward"], unkeyed.Order());
        // Extensible is where protobuf-net keeps fields it does not know, so a row or container
        // without this base class would lose them on re-encoding.
        Assert.All(tables, t => Assert.True(typeof(Extensible).IsAssignableFrom(Row(t)) && typeof(Extensible).IsAssignableFrom(Container(t))));
        Assert.All(tables, t => Assert.Equal(t.Fields.Select(f => $"{f.Number} {f.Name} {ClrName(f)}"),
            ClrTrees.Members(Row(t)).Select(m => $"{m.Key} {m.Value.Name} {ClrName(m.Value.PropertyType)}")));
    }

    private static Type Row(TableDef table) => Codecs.ClrType("GameConfig." + table.Name);

    private static Type Container(TableDef table) => Codecs.ClrType("GameConfig." + table.ContainerName);

    /// <summary>
    /// Records reach the last arm and must carry no message interface at all, while pushes and
    /// one-way messages share IMessage.
    /// </summary>
    private static Type[] ExpectedInterfaces(MessageKind kind) => kind switch
    {
        MessageKind.Request => [typeof(IRequest)],
        MessageKind.Response => [typeof(IResponse)],
        MessageKind.Push or MessageKind.OneWay => [typeof(IMessage)],
        MessageKind.ActorPush => [typeof(IActorMessage)],
        _ => [],
    };

    private static Type[] MessageInterfaces(Type type)
    {
        // The most derived of the message interfaces the type implements.
        var all = type.GetInterfaces().Where(i => i.Namespace == "Net" && typeof(IMessage).IsAssignableFrom(i)).ToArray();
        // An interface is dropped when another one in the set extends it: a type with both
        // IMessage and IRequest yields IRequest alone, which is the form ExpectedInterfaces
        // returns.
        return all.Where(i => !all.Any(other => other != i && i.IsAssignableFrom(other))).ToArray();
    }

    /// <summary>
    /// Scalar names are translated to CLR names; a record name passes through unchanged because its
    /// class has the same name. A repeated int32 becomes a List of Int32, as in the overload for
    /// Type.
    /// </summary>
    private static string ClrName(FieldDef field)
    {
        var element = field.Type switch
        {
            "int32" => "Int32",
            "int64" => "Int64",
            "bool" => "Boolean",
            "string" => "String",
            _ => field.Type,
        };
        return field.Repeated ? $"List<{element}>" : element;
    }

    private static string ClrName(Type type) =>
        type.IsGenericType ? $"List<{type.GetGenericArguments()[0].Name}>" : type.Name;
}
