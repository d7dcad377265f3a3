using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Bench.Network;
using Net;

namespace Bench.Calls;

/// <summary>
/// The spread of a call's time, which BenchmarkDotNet does not give:
/// <c>dotnet run -c Release --project bench/Bench -- calllatency [--payload 0] [--calls 20000] [--block 500] [--warmup-seconds 3]</c>.
/// Times every single <c>Session.Call</c> on a spinning frame loop and every exchange of a plain
/// socket that polls (non-blocking reads in a spin) sending the same request bytes and reading the
/// same answer, in alternating blocks so both see the same machine; prints p50, p90, p99 and p99.9 of
/// each and their ratios. <c>--payload 0</c> is the small echo call; above 0, a byte payload of that size.
/// </summary>
internal static class CallLatencyRun
{
    public static int Run(string[] args)
    {
        var payload = Option(args, "--payload", 0);
        var calls = Option(args, "--calls", 20000);
        var block = Option(args, "--block", 500);
        var load = File.ReadAllText("/proc/loadavg").Trim();
        using var pair = payload == 0 ? (IExchangePair)new EchoPair() : new PayloadPair(payload);
        // Long enough for the tiered JIT to finish with both sides' code, which a count of calls is not on a loaded machine.
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed < TimeSpan.FromSeconds(Option(args, "--warmup-seconds", 3)))
        {
            pair.Library();
            pair.Plain();
        }

        var library = new long[calls];
        var plain = new long[calls];
        for (var done = 0; done < calls; done += block)
        {
            var count = Math.Min(block, calls - done);
            // Which side goes first alternates, so neither always runs right after the other.
            if (done / block % 2 == 0)
            {
                Time(pair.Library, library, done, count);
                Time(pair.Plain, plain, done, count);
            }
            else
            {
                Time(pair.Plain, plain, done, count);
                Time(pair.Library, library, done, count);
            }
        }

        Array.Sort(library);
        Array.Sort(plain);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} calls each, {1}, blocks of {2}; load average before {3}, after {4}",
            calls, payload == 0 ? "16 B echo request" : $"{payload} B payload", block, load, File.ReadAllText("/proc/loadavg").Trim()));
        Console.WriteLine("            Session.Call   polling socket   ratio");
        foreach (var quantile in (ReadOnlySpan<double>)[0.5, 0.9, 0.99, 0.999])
        {
            var l = Micros(library, quantile);
            var p = Micros(plain, quantile);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  p{0,-6} {1,10:0.0} µs {2,12:0.0} µs {3,9:0.00}", quantile * 100, l, p, l / p));
        }

        return 0;
    }

    private static void Time(Action exchange, long[] into, int from, int count)
    {
        for (var i = from; i < from + count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            exchange();
            into[i] = Stopwatch.GetTimestamp() - start;
        }
    }

    private static double Micros(long[] sorted, double quantile) =>
        sorted[Math.Min(sorted.Length - 1, (int)(quantile * sorted.Length))] * 1e6 / Stopwatch.Frequency;

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private interface IExchangePair : IDisposable
    {
        Action Library { get; }

        Action Plain { get; }
    }

    /// <summary>The small call of <see cref="CallRoundTripBenchmarks"/> beside its polling socket.</summary>
    private sealed class EchoPair : IExchangePair
    {
        private readonly NetworkBenchHost host = new();
        private readonly RawEchoServer libraryServer = new(echo: true);
        private readonly RawEchoServer plainServer = new(echo: true);
        private readonly PlainEchoClient polled;

        public EchoPair()
        {
            var session = host.Client.Create(libraryServer.EndPoint);
            var calls = new SpinningCall(host);
            var request = new C2B_Echo { Value = 1 };
            polled = new PlainEchoClient(plainServer.EndPoint, SocketWait.Polling);
            Library = () => calls.Call(session, request);
            Plain = () => polled.PingPong();
        }

        public Action Library { get; }

        public Action Plain { get; }

        public void Dispose()
        {
            polled.Dispose();
            host.Dispose();
            libraryServer.Dispose();
            plainServer.Dispose();
        }
    }

    /// <summary>The payload call of <see cref="CallPayloadBenchmarks"/> beside its polling socket.</summary>
    private sealed class PayloadPair : IExchangePair
    {
        private readonly NetworkBenchHost host = new();
        private readonly PayloadEchoServer libraryServer = new();
        private readonly PayloadEchoServer plainServer = new();
        private readonly Socket polled;

        public PayloadPair(int payload)
        {
            var session = host.Client.Create(libraryServer.EndPoint);
            var calls = new SpinningCall(host);
            var request = new C2B_Blob { Data = new byte[payload] };
            Random.Shared.NextBytes(request.Data);
            request.RpcId = 1;
            var (_, stream) = MessageSerializeHelper.MessageToStream(request);
            var body = stream.ToArray()[Packet.ActorIdLength..];
            var frame = new byte[body.Length + 2];
            BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)body.Length);
            body.CopyTo(frame, 2);
            var answer = new byte[frame.Length];
            polled = SocketExchange.Connect(plainServer.EndPoint, SocketWait.Polling);
            Library = () => calls.Call(session, request);
            Plain = () =>
            {
                SocketExchange.SendAll(polled, frame);
                SocketExchange.ReceiveAll(polled, answer);
            };
        }

        public Action Library { get; }

        public Action Plain { get; }

        public void Dispose()
        {
            polled.Close();
            host.Dispose();
            libraryServer.Dispose();
            plainServer.Dispose();
        }
    }
}
