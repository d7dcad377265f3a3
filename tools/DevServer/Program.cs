using DevServer;

var folder = Arg("--folder") ?? Path.Combine(Directory.GetCurrentDirectory(), "out", "content");
var port = int.Parse(Arg("--port") ?? "8080", System.Globalization.CultureInfo.InvariantCulture);
var bucket = Arg("--bucket") ?? ContentServer.DevelopmentBucket;
using var server = ContentServer.Start(folder, port, bucket);
Console.WriteLine($"Serving {server.Folder}");
Console.WriteLine($"Content root: {server.ContentRootUrl}");
Console.WriteLine("Press Ctrl+C to stop.");
using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
stop.Wait();

string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
