using ContentBuilder;

try
{
    var options = BuilderSettings.Load(args);
    var result = PackageBuilder.Build(options, Console.WriteLine);
    Console.WriteLine($"Done: {result.FileCount} files, {result.TotalBytes} bytes, package version {result.PackageVersion}.");
    return 0;
}
catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or FormatException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("ContentBuilder: " + e.Message);
    Console.Error.WriteLine("Usage: ContentBuilder --Source <content folder> --Output <publish folder> --Version <a.b.c.d> "
        + "[--HotUpdate a.dll;b.dll] [--Aot x.dll] [--Platform PC|Android|IOS] [--BuiltinContent <dir> --BuiltinResources <dir>]");
    return 1;
}
