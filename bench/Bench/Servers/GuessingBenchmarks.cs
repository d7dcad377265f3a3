/*
 * Times an honest login against an in-process account server while a second thread may flood it
 * with wrong passwords. Setup starts the engine and servers, registers the honest account, starts
 * the guesser if the case has one, and returns once enough guesses have been answered. Login and
 * the other honest requests go through Call, which runs frames on the benchmark thread until the
 * answer lands in response. Guess runs on its own thread with a plain TCP socket and meets the
 * rest only through stopping and guesses.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine;
using GameServers;
using Net;

namespace Bench.Servers;

/// <summary>
/// An honest account login (the default 100,000 PBKDF2 iterations) while a guesser on another
/// address (127.0.0.2) keeps 64 wrong-password logins of other names in flight on the account
/// server, beside the same login with nobody guessing. The guesser's address is locked out after
/// its first failures, so its guesses cost no hashing and the honest login keeps its pace; the
/// third case lifts the limits, as the servers were before they had them.
/// </summary>
public class GuessingBenchmarks
{
    private const string Password = "an honest password";
    private const int InFlight = 64;

    private readonly C2A_LoginAccount login = new() { AccountName = "honest", Password = Password, protoVersion = 1 };
    private EngineRuntime runtime = null!;
    private GameServerHost servers = null!;
    private Session session = null!;
    private Thread? guesser;
    /// <summary>
    /// Written by Cleanup and read by the guesser's thread; volatile lets its loops see the change.
    /// </summary>
    private volatile bool stopping;
    /// <summary>
    /// Grows by whole batches, so with 64 answers to a batch the wait for 1,000 in Setup ends at
    /// 1,024, after 16 batches.
    /// </summary>
    private long guesses;
    private string folder = "";
    private IResponse? response;
    private Action<IResponse?> completed = null!;

    public enum Guesser
    {
        Nobody,
        Limited,
        Unlimited,
    }

    [Params(Guesser.Nobody, Guesser.Limited, Guesser.Unlimited)]
    public Guesser Guessing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-guessing-" + Guid.NewGuid().ToString("N"));
        // Naming a type from each assembly gets it loaded before the engine starts, which is told
        // not to load the app assemblies itself.
        _ = typeof(Session).Assembly;
        _ = typeof(OuterOpcode).Assembly;
        EngineLog.WriteToConsole = false;
        runtime = EngineHost.Start(new EngineOptions { TargetFrameRate = 0, ShowSplash = false, LoadAppAssemblies = false });
        var options = new GameServerOptions { DataFolder = folder };
        if (Guessing == Guesser.Unlimited)
        {
            // The limits go up to int.MaxValue, but hashing in flight is still bounded by the
            // processors: 32 at once on 8 of them.
            options = options with
            {
                Limits = new AbuseLimits { FailedLoginsPerAddress = int.MaxValue, FailedLoginsPerAccount = int.MaxValue, HashingPerAddress = int.MaxValue, HashingQueue = int.MaxValue, HashingInFlight = Environment.ProcessorCount * 4 },
            };
        }

        servers = GameServerHost.Start(options);
        session = new GameObject("BenchClient").AddComponent<NetKcpComponent>().Create(servers.Account.EndPoint);
        // Has to be set before the first Call, which passes it on; keeping one delegate also
        // spares each login a new one.
        completed = r => response = r;
        Check(Call(new C2A_RegisterAccount { AccountName = "honest", Password = Password }));
        if (Guessing != Guesser.Nobody)
        {
            guesser = new Thread(Guess) { IsBackground = true, Name = "Guesser" };
            guesser.Start();
            // Until the guesser is under way (and its address locked out).
            while (Interlocked.Read(ref guesses) < (Guessing == Guesser.Limited ? 1000 : InFlight))
            {
                runtime.Frame();
            }
        }

        for (var i = 0; i < 3; i++)
        {
            Login();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The guesser is asked to stop before the servers it talks to go away, with a bounded
        // wait. The folder goes last, after the servers that keep their data in it.
        stopping = true;
        guesser?.Join(TimeSpan.FromSeconds(10));
        servers.Dispose();
        runtime.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public IResponse? Login() => Check(Call(login));

    /// <summary>
    /// A null answer fails the pattern as well as a nonzero error, so a refused login stops the
    /// benchmark instead of being timed as a fast one.
    /// </summary>
    private static IResponse? Check(IResponse? answer) =>
        answer is { Error: 0 } ? answer : throw new InvalidOperationException($"The honest request was refused: {answer?.Error} {answer?.Message}");

    private IResponse? Call(IRequest request)
    {
        // Cleared before the call starts; otherwise the loop below would take the previous answer
        // for this one.
        response = null;
        Await(session.Call(request), completed).Coroutine();
        while (response is null)
        {
            runtime.Frame();
        }

        return response;
    }

    private static async NetVoid Await(NetTask<IResponse> call, Action<IResponse?> done) => done(await call);

    /// <summary>Wrong-password logins of made-up names, 64 at a time, from 127.0.0.2.</summary>
    private void Guess()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Binding to another loopback address makes the server see a different client, so a
        // lockout by address hits the guesser and not the honest session. Port 0 lets the system
        // choose.
        socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
        socket.Connect(servers.Account.EndPoint);
        var frames = new List<byte>();
        for (var i = 0; i < InFlight; i++)
        {
            var guess = new C2A_LoginAccount { AccountName = "victim" + i, Password = "guess" + i, protoVersion = 1, RpcId = i + 1 };
            var (_, stream) = MessageSerializeHelper.MessageToStream(guess);
            // The serialized message begins with room for an actor id, which is cut off here; a
            // two-byte little-endian length goes in front instead.
            var body = stream.ToArray()[Packet.ActorIdLength..];
            var size = new byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(size, (ushort)body.Length);
            frames.AddRange(size);
            frames.AddRange(body);
        }

        // Built once and resent unchanged, so the guesser spends no time on serializing during the
        // measurement.
        var batch = frames.ToArray();
        var buffer = new byte[64 * 1024];
        while (!stopping)
        {
            socket.Send(batch);
            var answers = 0;
            var pending = 0;
            var held = 0;
            while (answers < InFlight && !stopping)
            {
                var got = socket.Receive(buffer, held, buffer.Length - held, SocketFlags.None);
                if (got == 0)
                {
                    return;
                }

                held += got;
                var at = 0;
                while (held - at >= 2)
                {
                    // Only the length of an answer matters, as refusals count too. With 100 bytes
                    // held and 58-byte bodies, one answer takes 60 and the other 40 bytes wait for
                    // the next receive.
                    pending = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(at));
                    if (held - at - 2 < pending)
                    {
                        break;
                    }

                    at += 2 + pending;
                    answers++;
                }

                // Brings the incomplete answer to the front; BlockCopy copes with the overlap.
                Buffer.BlockCopy(buffer, at, buffer, 0, held - at);
                held -= at;
            }

            Interlocked.Add(ref guesses, answers);
        }
    }
}
