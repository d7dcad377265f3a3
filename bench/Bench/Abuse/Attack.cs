/*
 * Opens raw connections from a second loopback address and keeps them busy or idle until disposed.
 * Holders and SizeZero send on the calling thread and are done when they return, while PingFlood
 * and Dropped give a step to Loop, which repeats it on background threads. Sending goes through
 * Send, which keeps the shared byte count. Sockets are added only before the loops start, so the
 * list needs no lock, and Dispose ends the threads before it closes the connections.
 */
using System.Net;
using System.Net.Sockets;
using Net;

namespace Bench.Abuse;

/// <summary>One attack from 127.0.0.2 with raw sockets, running until disposed; counts the bytes it sent.</summary>
internal sealed class Attack : IDisposable
{
    private const string From = "127.0.0.2";
    private readonly List<Socket> sockets = [];
    private readonly CancellationTokenSource stop = new();
    private readonly List<Thread> threads = [];
    /// <summary>
    /// Several loop threads add to this while the main thread or a step reads it, so access is
    /// interlocked.
    /// </summary>
    private long sent;

    public long BytesSent => Interlocked.Read(ref sent);

    /// <summary>Connections that each send one 4-byte frame and then hold their slot.</summary>
    public static Attack Holders(IPEndPoint server, int count)
    {
        var attack = new Attack();
        var frame = WireClient.Frame(new C2G_Ping());
        for (var i = 0; i < count; i++)
        {
            // A refused connection is skipped, so the number held can be lower than count.
            if (attack.Open(server) is { } socket)
            {
                attack.Send(socket, frame);
            }
        }

        return attack;
    }

    /// <summary>Connections that each send pings as fast as the server takes them, reading the answers on a few threads.</summary>
    public static Attack PingFlood(IPEndPoint gate, int count)
    {
        var attack = new Attack();
        var frame = WireClient.Frame(new C2G_Ping());
        // Joins 64 pings into one buffer, so a single send call carries 64 requests.
        var burst = Enumerable.Repeat(frame, 64).SelectMany(f => f).ToArray();
        for (var i = 0; i < count; i++)
        {
            attack.Open(gate);
        }

        for (var t = 0; t < 4; t++)
        {
            // Deals the sockets out by index, 225 to each thread when all 900 connect. ToList runs
            // the filter now, while t still has this value; a lazy query would read t after the
            // loop had changed it.
            var mine = attack.sockets.Where((_, i) => i % 4 == t).ToList();
            attack.Loop(() =>
            {
                var sink = new byte[65536];
                foreach (var socket in mine)
                {
                    // A zero wait passes over a socket whose send buffer is full, so one slow
                    // connection does not hold up the others on this thread.
                    if (socket.Poll(0, SelectMode.SelectWrite))
                    {
                        attack.Send(socket, burst);
                    }

                    // Available is checked first so that Receive does not block. Unread answers
                    // would fill the receive buffer and stall the server's sending.
                    while (socket.Available > 0 && socket.Receive(sink) > 0)
                    {
                    }
                }
            });
        }

        return attack;
    }

    /// <summary>One connection sending one-way messages the gate drops, <paramref name="total"/> bytes in all.</summary>
    public static Attack Dropped(IPEndPoint gate, int total)
    {
        var attack = new Attack();
        var frame = WireClient.Frame(new C2A_DataReport());
        var chunk = Enumerable.Repeat(frame, 4096).SelectMany(f => f).ToArray();
        if (attack.Open(gate) is { } socket)
        {
            attack.Loop(() =>
            {
                // The total is checked before a whole chunk of 4,096 frames, so the last one may
                // overshoot it. After that the connection stays open and idle until disposal.
                if (attack.BytesSent < total)
                {
                    attack.Send(socket, chunk);
                }
                else
                {
                    Thread.Sleep(10);
                }
            });
        }

        return attack;
    }

    /// <summary>Connections that each send one size-0 frame (closed by the server for it).</summary>
    public static Attack SizeZero(IPEndPoint gate, int connections)
    {
        var attack = new Attack();
        for (var i = 0; i < connections; i++)
        {
            if (attack.Open(gate) is { } socket)
            {
                // Two zero bytes are a complete frame here: a little-endian length of 0 with
                // nothing after it.
                attack.Send(socket, [0, 0]);
            }
        }

        return attack;
    }

    public void Dispose()
    {
        // Cancelling and joining come first so that no loop is using a socket as it closes.
        // Clearing the list lets Dispose be called again without effect.
        stop.Cancel();
        foreach (var thread in threads)
        {
            thread.Join();
        }

        foreach (var socket in sockets)
        {
            socket.Close();
        }

        sockets.Clear();
    }

    private Socket? Open(IPEndPoint server)
    {
        // The one-second send timeout limits how long a blocked send can delay a loop, and with it
        // the Join in Dispose.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, SendTimeout = 1000 };
        try
        {
            // Port 0 lets the system pick a free port; only the source address matters.
            socket.Bind(new IPEndPoint(IPAddress.Parse(From), 0));
            socket.Connect(server);
            sockets.Add(socket);
            return socket;
        }
        catch (SocketException)
        {
            socket.Close();
            return null;
        }
    }

    private void Send(Socket socket, byte[] bytes)
    {
        try
        {
            // Counts what Send reports as accepted; a send that throws adds nothing.
            Interlocked.Add(ref sent, socket.Send(bytes));
        }
        catch (SocketException)
        {
        }
    }

    private void Loop(Action step)
    {
        var thread = new Thread(() =>
        {
            // Cancellation is seen only between steps, so a step has to return by itself and must
            // not wait without limit.
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    step();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                }
            }
        }) { IsBackground = true };
        threads.Add(thread);
        thread.Start();
    }
}
