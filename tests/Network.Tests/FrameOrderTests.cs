using Engine;

namespace Net.Tests;

public class FrameOrderTests
{
    [Fact]
    public void ComponentsThenClockAndTimersThenQueueDrain()
    {
        using var host = new NetTestHost();
        var order = new List<string>();
        host.Root.AddComponent<Recorder>().Order = order;
        host.RunFrames(1);
        order.Clear();

        Wait(order).Coroutine();
        Loom.PostNext(() => order.Add("drain"));
        host.RunFrames(1);

        Assert.Equal(["component", "timer", "drain"], order);
        var steps = FrameLoop.Current.Phase(FrameLoop.UpdatePhase).Steps.Select(s => s.Owner).ToList();
        Assert.True(steps.IndexOf(nameof(EventSystem)) < steps.IndexOf(nameof(Loom)));
    }

    [Fact]
    public void FrameTimeAdvancesOncePerFrameWithoutGameCode()
    {
        using var host = new NetTestHost();
        host.RunFrames(1);
        var first = TimeHelper.ClientFrameTime();
        var during = new List<long>();

        for (var i = 0; i < 3 && TimeHelper.ClientNow() == first; i++)
        {
            Thread.Sleep(5);
        }

        during.Add(TimeHelper.ClientFrameTime());
        host.RunFrames(1);

        Assert.Equal(first, during[0]);
        Assert.True(TimeHelper.ClientFrameTime() > first);
    }

    public static TheoryData<string> SendPlaces => ["component", "routine", "continuation"];

    [Theory]
    [MemberData(nameof(SendPlaces))]
    public void MessageSentDuringAFrameLeavesBeforeThatFrameEnds(string place)
    {
        using var host = new NetTestHost();
        using var server = new RawServer();
        var (session, peer) = Peers.Connect(host, host.AddClient(), server);
        session.Send(new C2T_Note { Text = "up" });
        Peers.NextFrame(host, peer);
        SentFrom.Clear();
        var sender = host.Root.AddComponent<Sender>();
        var message = new C2T_Note { Text = place };
        switch (place)
        {
            case "component":
                sender.SendOnce = () =>
                {
                    session.Send(message);
                    SentFrom.Add(place);
                };
                break;
            case "routine":
                sender.StartRoutine(SendFromRoutine(session, message));
                break;
            default:
                // Resumed by the answer, inside the main-thread queue's drain.
                var call = session.Call(new C2T_Echo());
                SendAfter(call, session, message).Coroutine();
                var rpcId = Wire.VarintField(Peers.NextFrame(host, peer).Fields, 90);
                peer.Send(Peers.EchoReply(rpcId));
                break;
        }

        host.RunUntil(() => SentFrom.Contains(place), "the frame the message is sent in");

        // No further frame runs: the message must already be on its way.
        var deadline = DateTime.UtcNow + NetTestHost.Timeout;
        (ushort Opcode, byte[] Body) frame = default;
        while (!peer.TryTake(out frame) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        Assert.Equal(TestOpcode.C2T_Note, frame.Opcode);
        Assert.Equal(place, Wire.StringField(Wire.Fields(frame.Body), 1));
    }

    private static readonly HashSet<string> SentFrom = [];

    private static System.Collections.IEnumerator SendFromRoutine(Session session, C2T_Note message)
    {
        yield return null;
        session.Send(message);
        SentFrom.Add(message.Text!);
    }

    private static async NetVoid SendAfter(NetTask<IResponse> call, Session session, C2T_Note message)
    {
        await call;
        session.Send(message);
        SentFrom.Add(message.Text!);
    }

    private static async NetVoid Wait(List<string> order)
    {
        await TimerManager.WaitAsync(-1);
        order.Add("timer");
    }

    public sealed class Sender : Component
    {
        public Action? SendOnce;

        protected override void Update()
        {
            var send = SendOnce;
            SendOnce = null;
            send?.Invoke();
        }
    }

    public sealed class Recorder : Component
    {
        public List<string>? Order;

        protected override void Update() => Order?.Add("component");
    }
}
