/*
 * Publishes one content version in a single pass. CollectSources maps each package path to a
 * reader, and Build runs the readers in ordinal path order, puts the bytes in stored form and
 * names them by hash. The resulting map of stored files feeds the manifest, the derived version
 * and WritePackage, so all three describe the same bytes. Checks on names, paths and manifest size
 * come before the output folder is touched, and the files clients start from are written after
 * those they lead to.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Assets.Content;
using Assets.Manifest;
using Assets.Security;
using ContentBuilder.Atlases;

namespace ContentBuilder;

/// <summary>
/// Turns a content source folder and built code assemblies into a publishable folder: the package
/// files (stored by the SHA-256 of their stored bytes), the signed manifest and the package version
/// file under root + platform directory + content version, and "VERSION.txt" at the root, written
/// last so that a client never sees a version whose files are not all in place.
/// </summary>
public static partial class PackageBuilder
{
    /// <summary>
    /// The closing slash is needed: AddAssemblies appends the file name directly.
    /// </summary>
    public const string HotUpdateFolder = "Assets/Dlls/HotUpdate/";
    public const string AotFolder = "Assets/Dlls/AOT/";
    public const string HotUpdateListLocation = "Assets/Dlls/HotUpdate/HotUpdateDLLList";
    public const string AotListLocation = "Assets/Dlls/AOT/AOTDLLList";
    public const string BuiltinManifestResource = "BuildinFileManifest";

    public static BuildResult Build(BuildOptions options, Action<string>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        progress ??= _ => { };
        // A version read from a file or a shell variable may carry a line break; the client trims the version file's body the same way.
        options = options with { ContentVersion = options.ContentVersion.Trim() };
        if (!VersionPattern().IsMatch(options.ContentVersion))
        {
            throw new ArgumentException($"Content version \"{options.ContentVersion}\" is not four decimal integers joined by \".\".", nameof(options));
        }

        SafeNames.RequireFileName(options.PackageName, "package name");
        if (!Directory.Exists(options.SourceFolder))
        {
            throw new DirectoryNotFoundException($"Content source folder {options.SourceFolder} does not exist.");
        }

        var sources = CollectSources(options, progress);
        // Assign gets all paths at once, and the loop below needs an entry in its result for each
        // of them.
        var locations = ContentLocations.Assign(sources.Keys);
        var stored = new SortedDictionary<string, (byte[] Bytes, FileStorage Storage, List<string> Locations)>(StringComparer.Ordinal);
        var index = 0;
        foreach (var (path, read) in sources)
        {
            index++;
            var storage = StorageOf(path, options);
            // The reader runs only here, so source files are loaded one by one; the stored bytes
            // then stay in memory until they are written.
            var bytes = Store(read(), storage, options.BundleKey);
            var name = Convert.ToHexStringLower(SHA256.HashData(bytes));
            // Sources with equal stored bytes share one file. The same picture at two paths gives
            // one entry that carries the locations of both.
            if (stored.TryGetValue(name, out var existing))
            {
                existing.Locations.AddRange(locations[path]);
            }
            else
            {
                stored[name] = (bytes, storage, [.. locations[path]]);
            }

            progress($"[{index}/{sources.Count}] {path} -> {name[..12]} ({storage}, {bytes.Length} bytes)");
        }

        var packageVersion = options.PackageVersion ?? DeriveVersion(stored);
        // A version given in the options goes through the same check as a derived one, because it
        // is used to name the manifest and signature files.
        SafeNames.RequireFileName(packageVersion, "package version");
        // Files follow the map's ordinal order and locations are sorted too, so the lists do not
        // depend on the order of discovery. Name and Sha256 are equal because files are named by
        // their hash.
        var manifest = new PackageManifest
        {
            PackageName = options.PackageName,
            PackageVersion = packageVersion,
            Files = [.. stored.Select(s => new ManifestFile
            {
                Name = s.Key,
                Size = s.Value.Bytes.LongLength,
                Sha256 = s.Key,
                Storage = s.Value.Storage,
                Locations = [.. s.Value.Locations.Order(StringComparer.Ordinal)],
            })],
        };
        var manifestBytes = manifest.ToBytes();
        // Checked before WritePackage, so a manifest too large for the client leaves the published
        // package as it was.
        if (manifestBytes.Length > Assets.Download.ContentHttp.MaxManifestBytes)
        {
            throw new InvalidDataException(
                $"The manifest of {stored.Count} files is {manifestBytes.Length} bytes; the client reads at most {Assets.Download.ContentHttp.MaxManifestBytes}. Split the content or drop files.");
        }

        // The signature covers these exact bytes, and the same array is written below. Serialising
        // the manifest again in between could break the match.
        var signature = Encoding.ASCII.GetBytes(ManifestSignature.Sign(manifestBytes, options.SigningKeyPem));

        // The slashes are trimmed because Path.Combine drops everything before a part that starts
        // with one, which would lose the output folder.
        var packageFolder = Path.Combine(Path.GetFullPath(options.OutputFolder),
            ContentLayout.PlatformDirectory(options.Platform).Trim('/'), options.ContentVersion);
        WritePackage(packageFolder, options.PackageName, packageVersion, stored, manifestBytes, signature);
        progress($"Package {options.PackageName} version {packageVersion}: {stored.Count} files in {packageFolder}");

        if (options.BuiltinContentFolder is { } builtin)
        {
            var folder = Path.Combine(Path.GetFullPath(builtin), "content", options.PackageName);
            // The built-in copy is emptied first so that it holds this build alone; the output
            // folder is only added to.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }

            WritePackage(folder, options.PackageName, packageVersion, stored, manifestBytes, signature);
            // The resources folder has an effect only together with the built-in content folder,
            // since it lists what that holds.
            if (options.BuiltinResourcesFolder is { } resources)
            {
                Directory.CreateDirectory(resources);
                // Listed from disk after WritePackage, so the names include the manifest,
                // signature and package version file as well as the content.
                var names = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
                File.WriteAllText(Path.Combine(resources, BuiltinManifestResource + ".json"),
                    JsonSerializer.Serialize(new { BuildinFiles = names }, new JsonSerializerOptions { WriteIndented = true }));
            }

            progress($"Built-in copy in {folder}");
        }

        Directory.CreateDirectory(options.OutputFolder);
        WriteAtomically(Path.Combine(options.OutputFolder, ContentLayout.VersionFileName), Encoding.ASCII.GetBytes(options.ContentVersion));
        progress($"{ContentLayout.VersionFileName} = {options.ContentVersion}");
        // Count and total cover stored files after sharing, without the manifest, signature and
        // version files.
        return new BuildResult(packageVersion, packageFolder, stored.Count, stored.Values.Sum(s => s.Bytes.LongLength));
    }

    /// <summary>Every package file by relative path, each with a reader of its content (before storage).</summary>
    private static SortedDictionary<string, Func<byte[]>> CollectSources(BuildOptions options, Action<string> progress)
    {
        // The values are readers rather than bytes, so paths can be collected and checked before
        // the content is loaded.
        var sources = new SortedDictionary<string, Func<byte[]>>(StringComparer.Ordinal);
        var root = Path.GetFullPath(options.SourceFolder);
        var assets = Path.Combine(root, "Assets");
        if (Directory.Exists(assets))
        {
            foreach (var file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
            {
                // Package paths use "/" on each platform and are relative to the source folder, so
                // they start with "Assets/".
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                // A dot at the start of any folder or file name leaves the file out, as with
                // "Assets/.cache/a.png".
                if (relative.Split('/').Any(s => s.StartsWith('.')))
                {
                    continue;
                }

                if (!SafeNames.IsLocation(relative))
                {
                    throw new InvalidDataException($"Content file {file} has a path that cannot be a package location.");
                }

                sources[relative] = () => File.ReadAllBytes(file);
            }
        }

        // Generated files must come after the folder's own: the loop above assigns without a
        // check, while Claim notices a path that is already taken.
        foreach (var (location, bytes) in AtlasBuilder.BuildAll(root, progress))
        {
            // Store may change the array it receives, so the reader hands out a copy.
            Claim(sources, location, () => (byte[])bytes.Clone());
        }

        foreach (var (location, bytes) in Art.ArtFolder.BuildAtlases(root, options.ArtStagingFolder, progress))
        {
            Claim(sources, location, () => (byte[])bytes.Clone());
        }

        // Encryption happens inside the reader, so its result is what gets hashed and stored. The
        // metadata assemblies below are read unchanged.
        AddAssemblies(sources, options.HotUpdateAssemblies, HotUpdateFolder, HotUpdateListLocation,
            path => AssemblyCipher.Encrypt(File.ReadAllBytes(path), options.AssemblyKey, options.AssemblyIv));
        AddAssemblies(sources, options.AotMetadataAssemblies, AotFolder, AotListLocation, File.ReadAllBytes);
        return sources;
    }

    private static void AddAssemblies(SortedDictionary<string, Func<byte[]>> sources, IReadOnlyList<string> paths,
        string folder, string listLocation, Func<string, byte[]> read)
    {
        var names = new List<string>();
        foreach (var path in paths)
        {
            var name = SafeNames.RequireFileName(Path.GetFileName(path), $"assembly {path}");
            // Only the file name enters the location, so "a/Game.dll" and "b/Game.dll" would
            // collide although their paths differ.
            if (names.Contains(name))
            {
                throw new ArgumentException($"Assembly name {name} is given twice.");
            }

            // Checked now rather than in the reader, which runs later, so a missing assembly stops
            // the build before any file is stored.
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"Assembly {path} does not exist; build the game code first.", path);
            }

            names.Add(name);
            var p = path;
            Claim(sources, folder + name, () => read(p));
        }

        // The list keeps the given order, which is the loading order, and is written even when
        // empty, as "[]". Its reader may return the same array each time because StorageOf keeps
        // this folder plain, and plain bytes are not altered.
        var list = JsonSerializer.SerializeToUtf8Bytes(names);
        Claim(sources, listLocation, () => list);
    }

    private static void Claim(SortedDictionary<string, Func<byte[]>> sources, string location, Func<byte[]> read)
    {
        // TryAdd refuses a path that is taken, where plain assignment would silently replace the
        // earlier reader.
        if (!sources.TryAdd(location, read))
        {
            throw new InvalidDataException($"The content source folder has a file at {location}, which the builder writes itself; remove it.");
        }
    }

    private static FileStorage StorageOf(string path, BuildOptions options)
    {
        // This comes before the prefixes, so a broad one cannot reach the assemblies. With the XOR
        // prefix "Assets/", "Assets/Art/a.png" is scrambled but "Assets/Dlls/HotUpdate/Game.dll"
        // stays plain.
        if (path.StartsWith("Assets/Dlls/", StringComparison.Ordinal))
        {
            return FileStorage.Plain;
        }

        // A path that matches both kinds of prefix is stored as XOR, because that test comes
        // first.
        if (options.XorPrefixes.Any(p => path.StartsWith(p, StringComparison.Ordinal)))
        {
            return FileStorage.Xor;
        }

        return options.OffsetPrefixes.Any(p => path.StartsWith(p, StringComparison.Ordinal)) ? FileStorage.Offset : FileStorage.Plain;
    }

    /// <summary>The stored form; deterministic, so an unchanged file keeps its name from version to version.</summary>
    private static byte[] Store(byte[] content, FileStorage storage, byte key)
    {
        switch (storage)
        {
            case FileStorage.Xor:
                // Scrambles the caller's array in place and returns that same array, so a reader
                // must not hand out bytes that are used elsewhere.
                XorScrambler.Apply(content, key);
                return content;
            case FileStorage.Offset:
                // The header bytes stay zero and the content follows them: with a 32-byte header,
                // 100 bytes become 132.
                var stored = new byte[ContentLayout.OffsetHeaderSize + content.Length];
                content.CopyTo(stored, ContentLayout.OffsetHeaderSize);
                return stored;
            default:
                return content;
        }
    }

    private static string DeriveVersion(SortedDictionary<string, (byte[] Bytes, FileStorage Storage, List<string> Locations)> stored)
    {
        var text = new StringBuilder();
        foreach (var (name, file) in stored)
        {
            // One line per file, its hash and then its sorted locations, so moving a file changes
            // the version even when its bytes do not.
            text.Append(name).Append(':').AppendJoin(',', file.Locations.Order(StringComparer.Ordinal)).Append('\n');
        }

        // Sixteen hex digits are the first 8 bytes of the hash.
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    private static void WritePackage(string folder, string packageName, string packageVersion,
        SortedDictionary<string, (byte[] Bytes, FileStorage Storage, List<string> Locations)> stored, byte[] manifest, byte[] signature)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, file) in stored)
        {
            var path = Path.Combine(folder, name);
            // The name is the hash of the content, so a file of the right length counts as already
            // written and is skipped. One of another length, such as a cut-off copy, is written
            // again.
            if (!File.Exists(path) || new FileInfo(path).Length != file.Bytes.LongLength)
            {
                WriteAtomically(path, file.Bytes);
            }
        }

        // The package version file comes last, so whoever follows it finds the manifest, the
        // signature and the files already there.
        WriteAtomically(Path.Combine(folder, ContentLayout.ManifestFileName(packageName, packageVersion)), manifest);
        WriteAtomically(Path.Combine(folder, ContentLayout.SignatureFileName(packageName, packageVersion)), signature);
        WriteAtomically(Path.Combine(folder, ContentLayout.PackageVersionFileName(packageName)),
            new PackageVersionFile(packageName, packageVersion).ToBytes());
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        // The temporary file lies in the same folder, so the move is a rename within one volume
        // and a reader does not meet a half-written file. One left by an interrupted run is
        // overwritten by the next write to that path.
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    // [0-9], not \d, which takes every script's digits; \z, not $, which also matches before a final line break.
    [GeneratedRegex(@"^[0-9]{1,9}\.[0-9]{1,9}\.[0-9]{1,9}\.[0-9]{1,9}\z")]
    private static partial Regex VersionPattern();
}
