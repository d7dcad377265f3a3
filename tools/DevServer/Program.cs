/*
 * Turns the command line into a running development server and a process exit code. A help request
 * is answered first; then --local-stack or --game-servers hands control to LocalStack.Run, which
 * blocks until the stack stops. Without either flag, a ContentServer runs alone until a stop
 * signal arrives.
 */
using System.Globalization;
using DevServer;

// Three modes: serve a published folder (--folder), serve it and run the game servers beside it
// (--folder DIR --game-servers), or run the whole local stack (--local-stack): sample content
// published and served, plus the account, realm and gate servers.
const string Usage = """
    Usage:
      DevServer --folder DIR [--port 8080] [--bucket NAME]          serve a published content folder
      DevServer --folder DIR --game-servers [--data DIR] [SETTINGS]  and the account, realm and gate servers beside it
      DevServer --local-stack [--data DIR] [--parent-pid PID] [SETTINGS]
                                                                     publish the sample content, serve it, run the servers
    SETTINGS are the game servers' settings of tools/GameServers/README.md, as --GameServers:KEY=VALUE,
    for example --GameServers:AccountPort=20001 --GameServers:RealmPort=20002 --GameServers:GatePort=20003
    (fixed ports for operators; 0, the default, picks free ones). Exit codes: 0 stopped, 1 failed,
    2 bad arguments or the data folder held by another process.
    """;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(Usage);
    return 0;
}

var gameServers = args.Contains("--game-servers");
if (args.Contains("--local-stack") || gameServers)
{
    var data = Arg("--data") ?? Path.Combine(Directory.GetCurrentDirectory(), "out", "local-stack");
    int? parent = Arg("--parent-pid") is { } pid ? int.Parse(pid, CultureInfo.InvariantCulture) : null;
    // Only --game-servers reads --folder here. With --local-stack alone this stays null, which
    // makes LocalStack publish the sample content itself.
    var published = gameServers ? Arg("--folder") : null;
    if (gameServers && published is null)
    {
        Console.Error.WriteLine("DevServer: --game-servers serves a published folder: pass --folder DIR.");
        Console.Error.WriteLine(Usage);
        return 2;
    }

    try
    {
        return LocalStack.Run(data, parent, Console.Out, published, LocalStack.ServerSettings(args));
    }
    catch (FormatException e)
    {
        // Reached when a game server setting cannot be read; the message names its key, and the
        // usage text follows because the arguments need changing.
        Console.Error.WriteLine("DevServer: " + e.Message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
    catch (GameServers.DataFolderInUseException e)
    {
        Console.Error.WriteLine("DevServer: " + e.Message);
        return 2;
    }
    catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("DevServer: " + e.Message);
        return 1;
    }
}

var folder = Arg("--folder") ?? Path.Combine(Directory.GetCurrentDirectory(), "out", "content");
// Port 0 picks a free port, and the content root printed below then shows the port actually bound.
var port = int.Parse(Arg("--port") ?? "8080", CultureInfo.InvariantCulture);
var bucket = Arg("--bucket") ?? ContentServer.DevelopmentBucket;
using var server = ContentServer.Start(folder, port, bucket);
Console.WriteLine($"Serving {server.Folder}");
Console.WriteLine($"Content root: {server.ContentRootUrl}");
Console.WriteLine("Press Ctrl+C (or send SIGTERM) to stop.");
using var stop = new ManualResetEventSlim();
// The handlers only set the event, so cleanup happens on this thread after Wait returns. This
// inner block removes the handlers before the event they set is disposed; the server goes last.
using (new StopSignals(stop.Set))
{
    stop.Wait();
}

return 0;

// Returns the argument after the first exact match of the name, or null when the name is absent or
// comes last. For "--folder x --port", the match is at index 2 and 3 < 3 fails, so the port falls
// back to 8080.
string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
