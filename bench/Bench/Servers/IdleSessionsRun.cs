using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Bench.Network;
using Net;

namespace Bench.Servers;

/// <summary>
/// Server memory per idle connection: <c>dotnet run -c Release --project bench/Bench -- idlesessions [--sessions 2000] [--runs 3]</c>.
/// N plain sockets connect and stay idle, in turn to a listener that only accepts and holds them (the
/// floor), to the async echo server (the baseline of the servers' load rows) and to a listening TCP
/// service of the network library on a frame loop paced as the servers' is; prints the managed heap and
/// the resident memory each adds per connection. Both ends are in this process, so every figure includes
/// the client's socket; the floor shows what that is.
/// </summary>
internal static class IdleSessionsRun
{
    public static int Run(string[] args)
    {
        var sessions = Option(args, "--sessions", 2000);
        var runs = Option(args, "--runs", 3);
        using var host = new NetworkBenchHost(targetFrameRate: 200);
        host.Client.Init(new IPEndPoint(IPAddress.Loopback, 0), SessionStreamDispatcherType.SessionStreamDispatcherServerOuter);
        var service = (TService)host.Client.Service!;
        // Every connection comes from 127.0.0.1 and stays silent, which the per-address bounds exist to refuse.
        service.Limits = service.Limits with { MaxConnections = sessions * 2, MaxConnectionsPerAddress = sessions * 2, MaxSilentConnectionsPerAddress = sessions * 2 };
        var results = new Dictionary<string, List<(double Heap, double Resident)>> { ["floor"] = [], ["echo"] = [], ["library"] = [] };
        for (var round = -1; round < runs; round++)
        {
            var floor = WithListener(sessions, static (_, _) => { });
            var echo = WithListener(sessions, static (socket, stop) => _ = AsyncEchoServer.ServeAsync(socket, stop));
            var library = Measure(sessions, service.ListenEndPoint!, () =>
                {
                    host.Runtime.RunUntil(() => service.AcceptedCount >= sessions, TimeSpan.FromMinutes(1));

                    // Accepted channels start receiving at the next drain.
                    host.Runtime.RunFrames(10);
                }, () => host.Runtime.RunUntil(() => service.AcceptedCount == 0, TimeSpan.FromMinutes(1)));
            if (round < 0)
            {
                continue;
            }

            results["floor"].Add(floor);
            results["echo"].Add(echo);
            results["library"].Add(library);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "round {0}: per idle connection, managed heap / resident: floor {1:0} / {2:0} B, echo {3:0} / {4:0} B, network library {5:0} / {6:0} B", round + 1, floor.Heap, floor.Resident, echo.Heap, echo.Resident, library.Heap, library.Resident));
        }

        var f = Medians(results["floor"]);
        var e = Medians(results["echo"]);
        var l = Medians(results["library"]);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "median of {0} rounds, {1} connections: managed heap floor {2:0} B, echo {3:0} B, library {4:0} B ({5:0.00}x echo; over the floor {6:0} against {7:0} B); resident floor {8:0} B, echo {9:0} B, library {10:0} B ({11:0.00}x echo); load average {12}", runs, sessions, f.Heap, e.Heap, l.Heap, l.Heap / e.Heap, l.Heap - f.Heap, e.Heap - f.Heap, f.Resident, e.Resident, l.Resident, l.Resident / e.Resident, File.ReadAllText("/proc/loadavg").Trim()));
        return 0;
    }

    /// <summary>Accepts on the thread pool, hands each socket to <paramref name="serve"/> and counts them; measured once all are accepted.</summary>
    private static (double Heap, double Resident) WithListener(int sessions, Action<Socket, CancellationToken> serve)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(4096);
        using var stop = new CancellationTokenSource();
        var accepted = 0;
        var held = new List<Socket>();
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var socket = await listener.AcceptSocketAsync(stop.Token);
                    held.Add(socket);
                    serve(socket, stop.Token);
                    Interlocked.Increment(ref accepted);
                }
            }
            catch (OperationCanceledException)
            {
            }
        });
        try
        {
            return Measure(sessions, (IPEndPoint)listener.LocalEndpoint, () => WaitFor(() => Volatile.Read(ref accepted) >= sessions), () => { });
        }
        finally
        {
            stop.Cancel();
            listener.Stop();
            accepting.Wait(TimeSpan.FromSeconds(10));
            foreach (var socket in held)
            {
                socket.Dispose();
            }
        }
    }

    private static void WaitFor(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(1))
            {
                throw new TimeoutException("The server did not accept every connection within a minute.");
            }

            Thread.Sleep(10);
        }
    }

    private static (double Heap, double Resident) Measure(int sessions, IPEndPoint at, Action settle, Action drained)
    {
        var (heap, resident) = Snapshot();
        var clients = new List<Socket>(sessions);
        for (var i = 0; i < sessions; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            if (!socket.ConnectAsync(at).Wait(TimeSpan.FromSeconds(30)))
            {
                throw new TimeoutException($"Connection {i + 1} of {sessions} to {at} took over 30 s.");
            }

            clients.Add(socket);
        }

        settle();
        var (heapAfter, residentAfter) = Snapshot();
        foreach (var socket in clients)
        {
            socket.Dispose();
        }

        drained();
        return ((double)(heapAfter - heap) / sessions, (double)(residentAfter - resident) / sessions);
    }

    private static (long Heap, long Resident) Snapshot()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(forceFullCollection: true), self.WorkingSet64);
    }

    private static (double Heap, double Resident) Medians(List<(double Heap, double Resident)> values) =>
        (values.Select(v => v.Heap).Order().ElementAt(values.Count / 2), values.Select(v => v.Resident).Order().ElementAt(values.Count / 2));

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
