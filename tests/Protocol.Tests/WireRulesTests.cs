/*
 * Pins the behaviour of ProtobufHelper to literal bytes, where the compatibility tests compare
 * whole generated samples. Three tables drive three theories: objects with the bytes they must
 * encode to, bytes with a condition on the decoded object, and bytes that must fail. The first two
 * tables are keyed by a sentence naming the rule, and only that key is passed to the test, which
 * looks up the rest. Hex is written as lower-case pairs separated by spaces.
 */
namespace Net.Protocol.Tests;

/// <summary>Exact bytes of the protocol's wire rules, and decodes of bodies that leave fields out.</summary>
public sealed class WireRulesTests
{
    /// <summary>
    /// A tag is the field number times 8 plus the wire type, written as a varint. Field 90 as a
    /// varint gives 720, hence d0 05, and field 91 gives 728, hence d8 05. Varints hold seven bits
    /// per byte, lowest first: c3 9a 0c is 67 + 26 * 128 + 12 * 16384 = 200003. Keys must be
    /// unique, because this initializer form lets a repeated key replace the earlier case silently.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Make, string Hex)> Encodings = new()
    {
        ["negative int32 is a ten-byte varint"] = (() => new C2G_RequestTriggerTutorial { tutorialID = -1 }, "08 ff ff ff ff ff ff ff ff ff 01"),
        ["negative int64 is a ten-byte varint"] = (() => new C2G_LoginGate { Key = -2 }, "08 fe ff ff ff ff ff ff ff ff 01"),
        ["int32 list is one tag per element"] = (() => new PlayerInfoData { tutorialIDs = [1, 300] }, "48 01 48 ac 02"),
        ["bool list writes false elements too"] = (() => new G2C_UseFishCard { isKeyProp = [true, false] }, "18 01 18 00"),
        ["record list is one embedded message per element"] = (() => new CompetitionData { startTime = 1, playerDatas = [new() { taskNum = 2 }, new()], rewardState = 3 }, "08 01 12 02 10 02 12 00 18 03"),
        ["RpcId 0 is not written"] = (() => new C2R_Login { Account = "a" }, "0a 01 61"),
        ["RpcId goes to field 90"] = (() => new C2R_Login { RpcId = 5 }, "d0 05 05"),
        ["Error and Message go to fields 91 and 92"] = (() => new R2C_Login { Error = 200003, Message = "错" }, "d8 05 c3 9a 0c e2 05 03 e9 94 99"),
        ["false, zero and absent record are not written"] = (() => new G2C_LevelRevive { isSuccess = false, coin = 0 }, ""),
        ["empty lists write nothing"] = (() => new G2C_BuyStoreItem { dailyStoreItemData = [] }, ""),
        ["empty text is not written"] = (() => new C2G_ChangeName { newName = "" }, ""),
        ["non-ASCII text is UTF-8"] = (() => new C2G_ChangeName { newName = "猫é" }, "0a 05 e7 8c ab c3 a9"),
    };

    /// <summary>
    /// These bodies cover what a reader must accept beyond what the encoder writes. A record that
    /// is left out decodes to null, but a list that is left out decodes to an empty list. In the
    /// packed case, 4a is field 9 with a length, 02 is that length, and 01 02 are the elements,
    /// whereas the encoder writes a tag for each one. In the unknown field case, f8 06 is field
    /// 111, which is passed over before newName is read.
    /// </summary>
    private static readonly Dictionary<string, (Type Type, string Hex, Func<object, bool> Holds)> Decodings = new()
    {
        ["a push's Error is field 1"] = (typeof(A2C_Disconnect), "08 07", m => ((A2C_Disconnect)m).Error == 7),
        ["a push's field 91 is skipped"] = (typeof(A2C_Disconnect), "d8 05 07", m => ((A2C_Disconnect)m).Error == 0),
        ["a kick's field 91 is skipped"] = (typeof(G2C_KickPlayer), "d8 05 07", m => ((G2C_KickPlayer)m).Error == 0),
        ["login reward numbered from 2"] = (typeof(G2C_ReceiveLoginReward), "10 01 18 02 20 03 28 04", m => m is G2C_ReceiveLoginReward { claimedIndexs: 1, unlockIndex: 2, propID: 3, propNum: 4 }),
        ["rank list without the own entry"] = (typeof(G2C_GetRankInfo), "0a 02 18 05 18 09", m => m is G2C_GetRankInfo { myselfRankInfo: null, myselfSeq: 9, rankInfos: [{ levelNum: 5 }] }),
        ["achievements without received rewards"] = (typeof(AchievementData), "0a 02 08 01", m => m is AchievementData { receiveData: null, datas: [{ achievementType: 1 }] }),
        ["data report without a report"] = (typeof(C2A_DataReport), "08 01 12 01 61", m => m is C2A_DataReport { Error: 1, AccountName: "a", loginData: null, advClickData: null, playerBehaviorData: null, levelFinishData: null }),
        ["store purchase without offers"] = (typeof(G2C_BuyStoreItem), "08 02", m => m is G2C_BuyStoreItem { propID: 2, dailyStoreItemData: { Count: 0 } }),
        ["empty record list decodes empty"] = (typeof(G2C_RequestPlayerData), "", m => m is G2C_RequestPlayerData { actorDatas.Count: 0, propDatas.Count: 0, playerInfoData: null }),
        ["unknown fields are skipped"] = (typeof(C2G_ChangeName), "f8 06 01 0a 01 61 10 03", m => m is C2G_ChangeName { newName: "a" }),
        ["a response with a game error decodes whole"] = (typeof(G2C_LoginGameGate), "08 05 d8 05 c3 9a 0c", m => m is G2C_LoginGameGate { PlayerId: 5, Error: 200003 }),
        ["a packed int32 list is read too"] = (typeof(PlayerInfoData), "4a 02 01 02", m => m is PlayerInfoData { tutorialIDs: [1, 2] }),
    };


    /// <summary>
    /// The first two bodies use a wire type that does not fit the member: text for an int32, and a
    /// varint for a string. The other three end too early. 12 05 promises five bytes and two
    /// follow, 48 ff ff stops inside a varint because the last byte still has its continuation bit
    /// set, and 2a 05 also has two bytes of its five.
    /// </summary>
    public static TheoryData<Type, string> MalformedBodies => new()
    {
        { typeof(C2G_RequestTriggerTutorial), "0a 01 61" },
        { typeof(C2G_ChangeName), "08 01" },
        { typeof(G2C_RequestPlayerData), "12 05 0a 01" },
        { typeof(PlayerInfoData), "48 ff ff" },
        { typeof(ActorData), "2a 05 01 02" },
    };

    public static TheoryData<string> EncodingCases => [.. Encodings.Keys];

    public static TheoryData<string> DecodingCases => [.. Decodings.Keys];

    [Theory]
    [MemberData(nameof(EncodingCases))]
    public void MessageEncodesToExactlyTheseBytes(string rule)
    {
        var (make, hex) = Encodings[rule];

        var bytes = ProtobufHelper.ToBytes(make());

        // Comparing text instead of arrays makes a failure show both byte sequences in the
        // notation of the table.
        Assert.Equal(hex, string.Join(" ", bytes.Select(b => b.ToString("x2"))));
    }

    [Theory]
    [MemberData(nameof(DecodingCases))]
    public void BodyDecodesAsExpected(string rule)
    {
        var (type, hex, holds) = Decodings[rule];
        // FromHexString does not accept the spaces between the pairs, so they are taken out first.
        var bytes = Convert.FromHexString(hex.Replace(" ", ""));

        var message = ProtobufHelper.FromBytes(type, bytes, 0, bytes.Length);

        Assert.True(holds(message), $"{rule}: {message}");
    }

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public void MalformedBodyFailsToDecodeInsteadOfMisreading(Type type, string hex)
    {
        var bytes = Convert.FromHexString(hex.Replace(" ", ""));

        // Record.Exception returns null when the decode succeeds. The type test below then fails,
        // and its message says "decoded".
        var error = Record.Exception(() => ProtobufHelper.FromBytes(type, bytes, 0, bytes.Length));

        // Only these two exception types count as a proper refusal. They must reach the caller
        // unwrapped: a TargetInvocationException around one of them would fail the test.
        Assert.True(error is ProtoBuf.ProtoException or EndOfStreamException, $"{type.Name} {hex}: {error?.GetType().Name ?? "decoded"}");
    }
}
