/*
 * Runs a server process, measures an honest player's login chain and pings against it, first
 * undisturbed and then during four attacks in turn, and prints a row per case. Run sets up the
 * message opcodes, starts the server, registers the account and passes the endpoints it learned to
 * Honest and Attack. An attack is measured while it runs and stopped before its bytes are read.
 * Server owns the child process, and callbacks reading its output fill the log count, the line
 * queue and both endpoints, so nothing can connect until Start has returned.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Net;

namespace Bench.Abuse;

/// <summary>
/// The servers (DevServer --game-servers, plain TCP, default limits) in their own process, an honest
/// player on 127.0.0.1 with raw sockets, and each attack from 127.0.0.2: the honest login chain time
/// and ping median beside the same with no attack, the server's memory during and after, and the
/// server's log bytes per attack byte. <c>dotnet run -c Release --project bench/Bench -- abuse</c>.
/// </summary>
public static partial class AbuseRun
{
    private const string Attacker = "127.0.0.2";

    public static int Run(string[] args)
    {
        // Frames built and read in this process depend on the opcode table, so it is filled before
        // the first client call.
        EventSystem.Add([typeof(Session).Assembly, typeof(OuterOpcode).Assembly]);
        OpcodeManager.Init();
        var data = Path.Combine(Path.GetTempPath(), "abuse-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(data, "content");
        Directory.CreateDirectory(content);
        using var server = Server.Start(data, content);
        var account = server.Account;
        Honest.Register(account);
        // With zero attack bytes the per-byte column prints a dash, and the omitted memory sample
        // prints as NaN.
        Report("no attack", server, Honest.Measure(account), 0, 0);

        // The first attack uses the account endpoint and the others the gate. 4 << 20 is 4,194,304
        // bytes, and 1,024 connections sending 2 bytes each make the 2 KB of the last row.
        foreach (var (name, attack) in new (string, Func<IPEndPoint, IPEndPoint, Attack>)[]
        {
            ("1,000 slot holders (a 4-byte frame each, never more)", (a, g) => Attack.Holders(a, 1000)),
            ("900 connections flooding pings at the gate", (a, g) => Attack.PingFlood(g, 900)),
            ("4 MB of messages the gate drops", (a, g) => Attack.Dropped(g, 4 << 20)),
            ("2 KB of size-0 frames, one per connection", (a, g) => Attack.SizeZero(g, 1024)),
        })
        {
            // Taken before the attack starts, so the difference below holds only log output that
            // arrived during this case.
            var logBefore = server.LogBytes;
            server.Lines.Clear();
            using var running = attack(account, server.Gate);
            var during = Honest.Measure(account);
            var rssDuring = server.RssMegabytes();
            // Stops the attack here rather than at the end of the scope, because joining its
            // threads makes BytesSent final. The using still covers an exception in the
            // measurement, and a second Dispose does nothing more.
            running.Dispose();
            // Read before the two-second pause in Report, so lines arriving in that pause are left
            // out of this figure.
            var log = server.LogBytes - logBefore;
            Report(name, server, during, running.BytesSent, log, rssDuring);
            if (args.Contains("--lines"))
            {
                // Groups on the first 30 characters, so lines that differ only further on, for
                // example in an id, count as one kind. The five most frequent are shown.
                foreach (var group in server.Lines.GroupBy(l => l.Length > 30 ? l[..30] : l).OrderByDescending(g => g.Count()).Take(5))
                {
                    Console.WriteLine($"    {group.Count()} x {group.Key}");
                }
            }
        }

        Directory.Delete(data, recursive: true);
        return 0;
    }

    private static void Report(string name, Server server, Honest.Figures figures, long attackBytes, long logBytes, double rssDuring = double.NaN)
    {
        // The second memory figure shows what the server still holds two seconds after the attack
        // has ended.
        Thread.Sleep(2000);
        var after = server.RssMegabytes();
        // 1,024 log bytes for 2,048 attack bytes print as 0.5000. The check avoids dividing by
        // zero in the row with no attack.
        var perByte = attackBytes > 0 ? (logBytes / (double)attackBytes).ToString("0.0000", CultureInfo.InvariantCulture) : "-";
        Console.WriteLine(FormattableString.Invariant(
            $"| {name} | chain {figures.ChainMs:0.0} ms ({figures.ChainFailures} failed) | ping p50 {figures.PingMedianMs:0.000} ms | RSS during {rssDuring:0} MB, after {after:0} MB | log {logBytes} B for {attackBytes} B sent ({perByte} per byte) |"));
    }

    private sealed class Server : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// Added to by the output callbacks and read by the main thread, hence the Interlocked
        /// access.
        /// </summary>
        private long logBytes;

        private Server(Process process) => this.process = process;

        public IPEndPoint Account { get; private set; } = null!;

        /// <summary>
        /// Set from the gate's own log line. Start waits only for the ready line, so the gate line
        /// has to arrive before that one.
        /// </summary>
        public IPEndPoint Gate { get; private set; } = null!;

        public long LogBytes => Interlocked.Read(ref logBytes);

        public System.Collections.Concurrent.ConcurrentQueue<string> Lines { get; } = new();

        public static Server Start(string data, string content)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            // TLS is turned off because the clients write their frames straight to a plain socket.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "DevServer.dll"), "--folder", content, "--game-servers", "--data", data, "--GameServers:Tls=false" })
            {
                start.ArgumentList.Add(a);
            }

            var server = new Server(Process.Start(start)!);
            using var ready = new ManualResetEventSlim();
            void Take(string? line)
            {
                // A null line marks the end of a redirected stream and is not output.
                if (line is null)
                {
                    return;
                }

                // The reader strips the line break, so one is added back. The sum counts
                // characters, which equals bytes for ASCII text.
                Interlocked.Add(ref server.logBytes, line.Length + 1);
                server.Lines.Enqueue(line);
                if (line.Contains("gate server listening on ", StringComparison.Ordinal))
                {
                    // 13 is the length of "listening on ", so the slice starts at the endpoint,
                    // and the split drops whatever follows the next space.
                    server.Gate = IPEndPoint.Parse(line[(line.IndexOf("listening on ", StringComparison.Ordinal) + 13)..].Split(' ')[0]);
                }

                if (line.StartsWith("LOCAL-STACK READY", StringComparison.Ordinal))
                {
                    // Stored before the event is set, so the thread waiting in Start finds it in
                    // place.
                    server.Account = IPEndPoint.Parse(AccountPattern().Match(line).Groups[1].Value);
                    ready.Set();
                }
            }

            // Handlers are attached before reading begins so that no early line is missed. Both
            // streams must be drained, or a full pipe would block the server.
            server.process.OutputDataReceived += (_, e) => Take(e.Data);
            server.process.ErrorDataReceived += (_, e) => Take(e.Data);
            server.process.BeginOutputReadLine();
            server.process.BeginErrorReadLine();
            if (!ready.Wait(TimeSpan.FromSeconds(120)))
            {
                throw new TimeoutException("The servers did not get ready.");
            }

            return server;
        }

        /// <summary>
        /// Reads Linux's /proc, which states resident memory in kB: 204,800 becomes 200 MB.
        /// </summary>
        public double RssMegabytes()
        {
            var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }

        public void Dispose()
        {
            try
            {
                process.Kill();
                // Kill only requests the end, so this waits until the process is really gone.
                process.WaitForExit();
            }
            catch (InvalidOperationException)
            {
                // Gone already.
            }
        }
    }

    [GeneratedRegex(@"account=(\S+)")]
    private static partial Regex AccountPattern();
}
