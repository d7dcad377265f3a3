/*
 * Fixes the byte form of messages, the opcode rules around it and the text form used for logs.
 * Encoding goes through MessageSerializeHelper, whose stream holds a header and then the protobuf
 * body; Body cuts the header off so that expected bytes can be written out by hand. Decoding is
 * checked from raw bytes and from streams, including unknown fields, types without a contract and
 * bad lengths. The remaining tests cover cloning, the pairing of requests with responses and the
 * masking of secrets in ToString.
 */
namespace Net.Tests;

public class MessageEncodingTests
{
    [Fact]
    public void NegativeIntegersArePlainTenByteVarints()
    {
        using var host = new NetTestHost();

        var body = Body(new T2C_Sample { A = -1, B = -2 });

        // 0x08 is the tag of field 1 as a varint. A negative number is sign-extended to 64 bits,
        // and at seven bits a byte that takes ten bytes: nine of 0xFF and a last 0x01.
        Assert.Equal(new byte[] { 0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }, body[..11]);
        Assert.Equal(0x10, body[11]);
        Assert.Equal(-2, Wire.VarintField(Wire.Fields(body), 2));
        // Two fields of one tag byte and ten value bytes each.
        Assert.Equal(22, body.Length);
    }

    [Fact]
    public void ListsAreRepeatedFieldsOneTagPerElement()
    {
        using var host = new NetTestHost();

        var body = Body(new T2C_Sample { F = [1, 2, 300], G = [new T2C_Inner { X = 4 }, new T2C_Inner()] });

        // 0x30 tags field 6 as a varint and appears before each number, so the list is not packed;
        // 300 becomes 0xAC 0x02, that is 44 + 2 * 128. 0x3A tags field 7 with a length, and the
        // empty inner message still writes its tag and a length of 0, so the element count
        // survives.
        Assert.Equal(new byte[] { 0x30, 0x01, 0x30, 0x02, 0x30, 0xAC, 0x02, 0x3A, 0x02, 0x08, 0x04, 0x3A, 0x00 }, body);
    }

    [Fact]
    public void FieldsOfEveryKindUseTheirDeclaredNumbers()
    {
        using var host = new NetTestHost();

        // 1L << 40 does not fit in 32 bits and the text is not ASCII, so a narrowed number or a
        // wrong text encoding would show.
        var fields = Wire.Fields(Body(new T2C_Sample { A = 5, B = 1L << 40, C = true, D = "文字", E = new T2C_Inner { X = 3 } }));

        Assert.Equal(5, Wire.VarintField(fields, 1));
        Assert.Equal(1L << 40, Wire.VarintField(fields, 2));
        Assert.Equal(1, Wire.VarintField(fields, 3));
        Assert.Equal("文字", Wire.StringField(fields, 4));
        // A nested message arrives as a length-prefixed byte run, so its content is parsed a
        // second time.
        Assert.Equal(3, Wire.VarintField(Wire.Fields((byte[])fields[5][0]), 1));
    }

    [Fact]
    public void MessageWithOnlyDefaultsHasEmptyBodyAndFourBytePacket()
    {
        using var host = new NetTestHost();

        // Values set explicitly to false, null or an empty list are left out just like values
        // never set.
        var (opcode, stream) = MessageSerializeHelper.MessageToStream(new T2C_Sample { C = false, D = null, F = [] });

        Assert.Equal(TestOpcode.T2C_Sample, opcode);
        Assert.Equal(0, stream.Position);
        // After eight zero bytes comes the opcode, low byte first: 0x3C 0x4A is 0x4A3C, or 19004.
        // No body follows.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 0x3C, 0x4A }, stream.ToArray());
        Assert.Empty(Body(new C2T_Echo { RpcId = 0 }));
    }

    [Fact]
    public void DecodingSkipsUnknownFieldsAndCallsEndInit()
    {
        using var host = new NetTestHost();
        // The unknown fields, one varint and one string, stand before field 1, so the decoder must
        // step over both kinds correctly to read 8.
        var body = new Wire.Body().Varint(50, 9).String(51, "?").Varint(1, 8).ToArray();

        var decoded = (T2C_Sample)ProtobufHelper.FromBytes(typeof(T2C_Sample), body, 0, body.Length);
        // Position 2 steps over the opcode and leaves an empty body. Decoding must still produce
        // an object, with a list that is empty rather than null, and must still call EndInit.
        var empty = (T2C_Sample)MessageSerializeHelper.DeserializeFrom(TestOpcode.T2C_Sample, typeof(T2C_Sample), new MemoryStream([0x3C, 0x4A]) { Position = 2 });

        Assert.Equal(8, decoded.A);
        Assert.Equal(1, decoded.EndInitCalls);
        Assert.Equal(0, empty.A);
        Assert.Null(empty.D);
        Assert.Empty(empty.F);
        Assert.Equal(1, empty.EndInitCalls);
    }

    [Fact]
    public void OpcodesAtOrAboveEncodableRangeAreRefused()
    {
        using var host = new NetTestHost();

        var encode = Assert.Throws<InvalidOperationException>(() => MessageSerializeHelper.MessageToStream(new ActorResponse()));
        var decode = Assert.Throws<InvalidOperationException>(() => MessageSerializeHelper.DeserializeFrom(30000, typeof(T2C_Push), new MemoryStream()));

        Assert.Equal("SerializeTo error: 65535", encode.Message);
        // Encoding wraps the refusal in a second exception, so the cause is in InnerException;
        // decoding throws it directly.
        Assert.Equal("client no message: 65535", encode.InnerException!.Message);
        Assert.Equal("client no message: 30000", decode.Message);
    }

    [Fact]
    public void CloneIsEqualButDistinct()
    {
        using var host = new NetTestHost();
        var original = new T2C_Sample { A = 1, D = "d", E = new T2C_Inner { X = 2 }, F = [3] };

        var clone = Assert.IsType<T2C_Sample>(original.Clone());

        Assert.NotSame(original, clone);
        // The nested object is copied too, so changing the clone's E leaves the original alone.
        Assert.NotSame(original.E, clone.E);
        Assert.Equal((1, "d", 2), (clone.A, clone.D, clone.E!.X));
        Assert.Equal([3], clone.F);
    }

    [Theory]
    [InlineData(19999, true, false)]
    [InlineData(20000, false, false)]
    [InlineData(20001, false, true)]
    public void OuterAndInnerRangesMeetAt20000(ushort opcode, bool outer, bool inner)
    {
        // The ranges meet but do not overlap: 20000 itself is neither outer nor inner.
        Assert.Equal(outer, OpcodeHelper.IsOuterMessage(opcode));
        Assert.Equal(inner, OpcodeHelper.IsInnerMessage(opcode));
    }

    [Fact]
    public void RegistryPairsRequestsWithResponsesAndKnowsOpcodes()
    {
        using var host = new NetTestHost();

        Assert.Equal(typeof(T2C_Echo), OpcodeManager.GetResponseType(typeof(C2T_Echo)));
        Assert.Equal(typeof(G2C_Ping), OpcodeManager.GetResponseType(typeof(C2G_Ping)));
        Assert.True(OpcodeManager.TryGetType(Opcode.G2C_Ping, out var ping) && ping == typeof(G2C_Ping));
        var missing = Assert.Throws<KeyNotFoundException>(() => OpcodeManager.GetResponseType(typeof(C2T_Orphan)));
        Assert.Equal("not found response type, request type: C2T_Orphan", missing.Message);
    }

    [Fact]
    public void TextFormIsJsonWithSecretsMaskedAndWireBytesUnchanged()
    {
        using var host = new NetTestHost();
        var login = new C2T_Login { Account = "alice", Password = "hunter2", gmToken = "tok", RealmKey = "k", sign = "s", Level = 3 };

        var text = login.ToString();
        // The values survive this round trip, so masking affects only the text and never what is
        // sent.
        var decoded = (C2T_Login)ProtobufHelper.FromBytes(typeof(C2T_Login), ProtobufHelper.ToBytes(login), 0, ProtobufHelper.ToBytes(login).Length);

        Assert.Equal("{\"Account\":\"alice\",\"Password\":\"***\",\"gmToken\":\"***\",\"RealmKey\":\"***\",\"sign\":\"***\",\"Level\":3,\"RpcId\":0}", text);
        Assert.Equal("hunter2", decoded.Password);
        Assert.Equal("tok", decoded.gmToken);
        // A number is masked with the same quoted string, so the text does not reveal even the
        // member's type.
        Assert.Equal("{\"Key\":\"***\",\"RpcId\":0,\"Error\":0,\"Message\":null}", new T2C_Login { Key = 99 }.ToString());
        Assert.Equal("{\"Value\":1,\"Note\":\"中文\"}", new T2C_Push { Value = 1, Note = "中文" }.ToString());
    }

    // Masking once hid every name that merely contained "key": "isKeyProp" showed as "***".
    [Theory]
    [InlineData("Password", true)]
    [InlineData("Token", true)]
    [InlineData("gmToken", true)]
    [InlineData("Key", true)]
    [InlineData("key", true)]
    [InlineData("RealmKey", true)]
    [InlineData("Realmkey", true)]
    [InlineData("RealmTokenKey", true)]
    [InlineData("GateSessionKey", true)]
    [InlineData("GM_TOKEN", true)]
    [InlineData("accessToken2", true)]
    [InlineData("sign", true)]
    [InlineData("paySign", true)]
    [InlineData("Tokens", true)]
    [InlineData("RealmKeys", true)]
    [InlineData("isKeyProps", false)]
    [InlineData("isKeyProp", false)]
    [InlineData("isKeyPropList", false)]
    [InlineData("KeyCount", false)]
    [InlineData("TokenExpiry", false)]
    [InlineData("isPass", false)]
    [InlineData("Passes", false)]
    [InlineData("design", false)]
    [InlineData("signature", false)]
    [InlineData("userID", false)]
    [InlineData("Account", false)]
    public void OnlyNamesOfSecretsAreSecret(string name, bool secret)
    {
        // The rows show that the end of the name decides: RealmTokenKey is secret, KeyCount and
        // TokenExpiry are not. A plural or a trailing digit does not hide the word, as in
        // RealmKeys and accessToken2. Realmkey counts without a capital, but design does not count
        // as sign.
        Assert.Equal(secret, MessageText.IsSecret(name));
    }

    [Fact]
    public void AMemberThatOnlyMentionsAKeyIsShownAndTheKeyIsMasked()
    {
        var text = new T2C_KeyProps { isKeyProp = true, GateSessionKey = "g" }.ToString();

        Assert.Equal("{\"isKeyProp\":true,\"GateSessionKey\":\"***\"}", text);
    }

    // A type the codec cannot decode is a fault of the program: it must say so, not pass for bad bytes.
    [Fact]
    public void ATypeWithoutContractFailsAsAModelErrorWhileABadLengthFailsAsMalformedBytes()
    {
        var body = new byte[] { 0x08, 0x01 };
        // 0x22 tags field 4 with a length, and the next four bytes encode 33,554,431, while a
        // single byte follows.
        var badLength = new byte[] { 0x22, 0xff, 0xff, 0xff, 0x0f, 0x01 };

        // The body is well formed, field 1 with value 1, so this failure can come only from the
        // type.
        var fromBytes = Record.Exception(() => ProtobufHelper.FromBytes(typeof(NotAMessage), body, 0, body.Length));
        // The last constructor argument exposes the stream's buffer, so a reader may take the
        // array directly instead of copying.
        var fromStream = Record.Exception(() => ProtobufHelper.FromStream(typeof(NotAMessage), new MemoryStream(body, 0, body.Length, false, true)));
        var malformed = Record.Exception(() => ProtobufHelper.FromBytes(typeof(T2C_Sample), badLength, 0, badLength.Length));
        var malformedStream = Record.Exception(() => ProtobufHelper.FromStream(typeof(T2C_Sample), new MemoryStream(badLength, 0, badLength.Length, false, true)));

        Assert.Contains(nameof(NotAMessage), Assert.IsType<InvalidOperationException>(fromBytes).Message);
        Assert.IsType<InvalidOperationException>(fromStream);
        Assert.Contains("not a valid T2C_Sample", Assert.IsType<ProtoBuf.ProtoException>(malformed).Message);
        // The stream path must sort the two failures as the array path does, since callers can
        // tell them apart only by exception type.
        Assert.IsType<ProtoBuf.ProtoException>(malformedStream);
    }

    /// <summary>
    /// Returns what follows the header, cut at Packet.MessageIndex, so the expected arrays need
    /// neither the leading bytes nor the opcode.
    /// </summary>
    private static byte[] Body(object message)
    {
        var (_, stream) = MessageSerializeHelper.MessageToStream(message);
        return stream.ToArray()[Packet.MessageIndex..];
    }

    /// <summary>
    /// Carries no protobuf contract, which is what makes the codec reject it as a type.
    /// </summary>
    private sealed class NotAMessage
    {
        public int Value { get; set; }
    }
}
