/*
 * Turns manifest bytes into a checked list of files and answers which file serves a location or
 * bears a stored name. Parse deserializes, then hands the result to Check, which throws at the
 * first broken rule, so a manifest that Parse returns has unique names and locations. An instance
 * built with an object initializer skips those checks. The two lookups index Files on first use
 * and keep the index for the life of the object.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Assets.Security;

namespace Assets.Manifest;

/// <summary>
/// The manifest of one package version: every file with its name, size, SHA-256, storage and the
/// locations it serves. Its bytes are what the content builder signs.
/// </summary>
internal sealed class PackageManifest
{
    /// <summary>The format number written by this code.</summary>
    public const int CurrentFormat = 1;

    /// <summary>
    /// Writing and reading share these options, so a change here alters the bytes of newly written
    /// manifests as well as what Parse accepts. An enum given as a number raises JsonException.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    /// <summary>
    /// Built once and not rebuilt, so Files must not change after the first lookup. Being private
    /// fields, both indexes stay out of the JSON.
    /// </summary>
    private Dictionary<string, ManifestFile>? byLocation;
    private Dictionary<string, ManifestFile>? byName;

    public int Format { get; init; } = CurrentFormat;

    public required string PackageName { get; init; }

    public required string PackageVersion { get; init; }

    /// <summary>
    /// A missing property fails in the serializer because of "required", but an explicit null gets
    /// through, which is why Check tests for it.
    /// </summary>
    public required IReadOnlyList<ManifestFile> Files { get; init; }

    /// <summary>The file that serves a location, or null.</summary>
    public ManifestFile? FindByLocation(string location)
    {
        byLocation ??= BuildLocationIndex();
        return byLocation.GetValueOrDefault(location);
    }

    /// <summary>The file of a stored name, or null.</summary>
    public ManifestFile? FindByName(string name)
    {
        // ToDictionary throws on a repeated name; Check has ruled that out for parsed manifests.
        byName ??= Files.ToDictionary(f => f.Name, StringComparer.Ordinal);
        return byName.GetValueOrDefault(name);
    }

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    /// <summary>
    /// Parses and checks manifest bytes; throws <see cref="InvalidDataException"/> naming
    /// <paramref name="source"/> and the entry at fault when they are malformed.
    /// </summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> bytes, string source)
    {
        PackageManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<PackageManifest>(bytes, Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Manifest {source} is not valid: {e.Message}", e);
        }

        if (manifest is null)
        {
            throw new InvalidDataException($"Manifest {source} is empty.");
        }

        manifest.Check(source);
        return manifest;
    }

    private void Check(string source)
    {
        // JSON without a format property keeps the initializer's 1 and passes; a manifest of
        // format 2 stops here, before its entries are looked at.
        if (Format != CurrentFormat)
        {
            throw new InvalidDataException($"Manifest {source} has format {Format}; this client reads format {CurrentFormat}.");
        }

        SafeNames.RequireFileName(PackageName, $"Manifest {source}, package name");
        SafeNames.RequireFileName(PackageVersion, $"Manifest {source}, package version");
        if (Files is null)
        {
            throw new InvalidDataException($"Manifest {source} has no file list.");
        }

        // Both sets live across the whole loop, so a location repeated within one file is caught
        // as well as one shared by two. Comparison is ordinal: "a.txt" and "A.txt" are different.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var locations = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Files)
        {
            if (file is null)
            {
                throw new InvalidDataException($"Manifest {source} has an empty file entry.");
            }

            SafeNames.RequireFileName(file.Name, $"Manifest {source}, file name");
            if (!names.Add(file.Name))
            {
                throw new InvalidDataException($"Manifest {source} lists file {file.Name} twice.");
            }

            // SHA-256 is 32 bytes, hence 64 hex digits. A size of 0 is accepted, a negative one is
            // not.
            if (file.Size < 0 || file.Sha256 is null || file.Sha256.Length != 64 || !IsLowerHex(file.Sha256))
            {
                throw new InvalidDataException($"Manifest {source}, file {file.Name}: size or SHA-256 is malformed.");
            }

            if (file.Sha256 != file.Name)
            {
                throw new InvalidDataException($"Manifest {source}, file {file.Name}: a file is stored under the SHA-256 of its bytes, not \"{file.Name}\".");
            }

            if (!Enum.IsDefined(file.Storage))
            {
                throw new InvalidDataException($"Manifest {source}, file {file.Name}: unknown storage {file.Storage}.");
            }

            // A file exactly as long as the header passes; one byte less fails.
            if (file.Storage == FileStorage.Offset && file.Size < Content.ContentLayout.OffsetHeaderSize)
            {
                throw new InvalidDataException($"Manifest {source}, file {file.Name}: stored with an offset but shorter than it.");
            }

            // A null list is refused, while an empty one passes and leaves the file reachable by
            // name only.
            foreach (var location in file.Locations ?? throw new InvalidDataException($"Manifest {source}, file {file.Name}: no locations."))
            {
                if (!SafeNames.IsLocation(location))
                {
                    throw new InvalidDataException($"Manifest {source}, file {file.Name}: location \"{location}\" is not a relative package location.");
                }

                if (!locations.Add(location))
                {
                    throw new InvalidDataException($"Manifest {source}: location \"{location}\" is served by two files.");
                }
            }
        }
    }

    /// <summary>
    /// With a repeated location the later file would win silently, so uniqueness rests on Check.
    /// </summary>
    private Dictionary<string, ManifestFile> BuildLocationIndex()
    {
        var index = new Dictionary<string, ManifestFile>(StringComparer.Ordinal);
        foreach (var file in Files)
        {
            foreach (var location in file.Locations)
            {
                index[location] = file;
            }
        }

        return index;
    }

    /// <summary>
    /// An empty string gives true; the caller's length test comes first and excludes it. "0af9"
    /// passes, "0AF9" does not.
    /// </summary>
    private static bool IsLowerHex(string s)
    {
        foreach (var c in s)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}
