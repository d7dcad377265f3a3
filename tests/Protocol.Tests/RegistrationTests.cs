/*
 * Queries the registries that the network library fills at start-up, namely opcodes, response
 * types and handlers, and compares them with the catalogue. The lookups run inside engine.Invoke
 * and are turned into arrays or counts there, so no lazy query is evaluated later outside it. The
 * last test goes the other way and tries to add listeners that the library has to turn down.
 */
using Engine;
using Net.Protocol.Tests.Support;
using ProtoGen.Model;

namespace Net.Protocol.Tests;

/// <summary>What the network library's start-up scan makes of the catalogue.</summary>
[Collection(EngineCollection.Name)]
public sealed class RegistrationTests(EngineHarness engine)
{
    [Fact]
    public void StartUpScanRegistersEveryCatalogueTypeWithItsOpcodeAndResponseType()
    {
        var expected = Codecs.Catalogue.Messages.Select(m => $"{m.Opcode} {m.Name} -> {m.ResponseType ?? "-"}").ToArray();

        var registered = engine.Invoke(_ => Codecs.Catalogue.Messages.Select(m =>
        {
            var type = Codecs.ClrType("Net." + m.Name);
            // A type that is not registered gets opcode 0, so a gap appears as a differing line in
            // the comparison, next to the name it belongs to.
            var opcode = OpcodeManager.TryGetOpcode(type, out var o) ? o : (ushort)0;
            var back = OpcodeManager.TryGetType(opcode, out var t) ? t : null;
            // Cuts the four characters of "Net." from the full name, so Net.G2C_GenOrder becomes
            // G2C_GenOrder as in the catalogue. Only requests are asked for a response type.
            var response = m.Kind == MessageKind.Request ? OpcodeManager.GetResponseType(type).FullName![4..] : "-";
            return $"{opcode} {back?.Name} -> {response}";
        }).ToArray());

        Assert.Equal(expected, registered);
    }

    [Fact]
    public void OnlyTheTwoActorPushesAreOuterActorMessages()
    {
        var actorOpcodes = engine.Invoke(_ => Codecs.Catalogue.Messages.Where(m => OpcodeManager.IsOutrActorMessage(m.Opcode)).Select(m => m.Name).ToArray());

        Assert.Equal(["G2C_DeliverItem", "G2C_KickPlayer"], actorOpcodes.Order());
    }

    [Fact]
    public void EachOfTheFourPushesHasItsHandlerRegisteredUnderItsOpcode()
    {
        // A missing handler gives null in its place, so the comparison shows which of the four is
        // absent.
        var handlers = engine.Invoke(_ => new[]
        {
            MessageDispatcher.GetHandler<A2C_Disconnect>()?.GetType(),
            MessageDispatcher.GetHandler<G2C_KickPlayer>()?.GetType(),
            MessageDispatcher.GetHandler<G2C_DeliverItem>()?.GetType(),
            MessageDispatcher.GetHandler<C2A_DataReport>()?.GetType(),
        });

        Assert.Equal([typeof(A2C_DisconnectHandler), typeof(G2C_KickPlayerHandler), typeof(G2C_DeliverItemHandler), typeof(C2A_DataReportHandler)], handlers);
        // Counts only handlers whose class lives in the protocol assembly, so those registered
        // from other assemblies do not disturb the number.
        Assert.Equal(4, engine.Invoke(_ => MessageDispatcher.Handlers.Count(h => h.Value.GetType().Assembly == Codecs.ProtocolAssembly)));
    }

    [Fact]
    public void ListeningToARequestOrResponseIsRefused()
    {
        engine.ClearLog();

        engine.Invoke(_ =>
        {
            // Refusal comes as a logged error and not as an exception, so both calls run and must
            // leave one line each, in this order.
            MessageHandler.ListenSignal<C2G_GenOrder>((_, _) => { });
            MessageHandler.ListenSignal<G2C_GenOrder>((_, _) => { });
            return 0;
        });

        Assert.Equal(
            ["MessageHandler: 不支持消息 C2G_GenOrder ， 请尝试监听无返回值的网络消息！", "MessageHandler: 不支持消息 G2C_GenOrder ， 请尝试监听无返回值的网络消息！"],
            engine.Log.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
    }
}
