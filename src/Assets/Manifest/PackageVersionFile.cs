using System.Text.Json;
using Assets.Security;

namespace Assets.Manifest;

/// <summary>The package's version file on the server: which manifest version is current.</summary>
internal sealed record PackageVersionFile(string PackageName, string PackageVersion)
{
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    /// <summary>Parses and checks a version file; throws <see cref="InvalidDataException"/> naming the source when malformed.</summary>
    public static PackageVersionFile Parse(ReadOnlySpan<byte> bytes, string source)
    {
        PackageVersionFile? file;
        try
        {
            file = JsonSerializer.Deserialize<PackageVersionFile>(bytes, Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Package version file {source} is not valid: {e.Message}", e);
        }

        if (file is null)
        {
            throw new InvalidDataException($"Package version file {source} is empty.");
        }

        SafeNames.RequireFileName(file.PackageName, $"Package version file {source}, package name");
        SafeNames.RequireFileName(file.PackageVersion, $"Package version file {source}, package version");
        return file;
    }
}
