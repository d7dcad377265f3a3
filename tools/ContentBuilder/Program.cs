/*
 * Command-line entry point that either creates keys or builds one content package, with errors
 * going to standard error. A first argument of exactly "keys" passes the remaining arguments to
 * KeysCommand, whose return value becomes the exit code; otherwise the whole argument list is read
 * as build settings.
 */
using ContentBuilder;
using ContentBuilder.Keys;

if (args is ["keys", .. var keyArgs])
{
    try
    {
        return KeysCommand.Run(keyArgs, Console.Out, Console.Error);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("ContentBuilder: " + e.Message);
        return 1;
    }
}

try
{
    var options = BuilderSettings.Load(args, Console.WriteLine);
    var result = PackageBuilder.Build(options, Console.WriteLine);
    Console.WriteLine($"Done: {result.FileCount} files, {result.TotalBytes} bytes, package version {result.PackageVersion}.");
    return 0;
}
catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or FormatException or UnauthorizedAccessException)
{
    // Only the exception types listed in the filter become a message, usage text and exit code 1;
    // other types go unhandled.
    Console.Error.WriteLine("ContentBuilder: " + e.Message);
    Console.Error.WriteLine("Usage: ContentBuilder --Source <content folder> --Output <publish folder> --Version <a.b.c.d> "
        + "(--GameProject Game.csproj | --HotUpdate a.dll;b.dll [--Aot x.dll] | --NoGameCode true) "
        + "[--Platform PC|Android|IOS] [--BuiltinContent <dir> --BuiltinResources <dir>] [--ArtStaging <dir>]");
    Console.Error.WriteLine("       ContentBuilder keys --out <folder>   (new signing key pair and content keys)");
    return 1;
}
