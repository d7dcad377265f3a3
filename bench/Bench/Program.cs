using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Runs the benchmarks picked by the command line, in Release:
/// <c>dotnet run -c Release --project bench/Bench -- --filter '*Engine*'</c>; the end-to-end figures
/// (whole client processes, timed from outside) with <c>... -- endtoend [--runs 5] [--bulk-files 200]</c>;
/// the first frame with characters no bundled font has with <c>... -- fallbackfont</c> (in a window);
/// the frame loop's pacing on the real clock with <c>... -- framepacing</c>; sprites, atlases and
/// image memory from content with <c>... -- sprites</c> (in a window); the published client beside a minimal
/// Raylib-cs program with <c>... -- shipped --client DIR --baseline DIR [--runs 5]</c>; the sample game's lobby
/// and level frames beside that program drawing the same counts with <c>... -- gameframes --client DIR --baseline DIR [--runs 5]</c>; the async echo
/// server that is the game servers' load baseline with <c>... -- echoserver [--port 0]</c>, and the load
/// tool's clients against it with <c>... -- echoload --server ip:port [--sessions 1000] [--duration 15]</c>; the honest
/// player beside attacks from another address with <c>... -- abuse</c>; a 50 MB download at 60 frames a second
/// beside the in-memory fetch with <c>... -- download60 [--runs 9]</c>; server memory per idle connection beside
/// the echo server with <c>... -- idlesessions [--sessions 1000] [--runs 5]</c>; the p50 to p99.9 of single calls
/// beside the polling plain socket with <c>... -- calllatency [--payload 0] [--calls 20000]</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "endtoend")
        {
            return EndToEnd.EndToEndRun.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "framepacing")
        {
            return Engine.FramePacingRun.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "fallbackfont")
        {
            return Engine.FallbackFontRun.Run();
        }

        if (args.Length > 0 && args[0] == "abuse")
        {
            return Abuse.AbuseRun.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "sprites")
        {
            return Engine.SpriteFrameRun.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "shipped")
        {
            return EndToEnd.ShippedRun.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "gameframes")
        {
            return EndToEnd.GameFramesRun.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "download60")
        {
            return Assets.DownloadAtFrameRateRun.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "idlesessions")
        {
            return Servers.IdleSessionsRun.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "echoserver")
        {
            return Servers.AsyncEchoServer.Serve(args[1..]);
        }

        if (args.Length > 0 && args[0] == "calllatency")
        {
            return Calls.CallLatencyRun.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "echoload")
        {
            return Servers.EchoLoadRun.Run(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
