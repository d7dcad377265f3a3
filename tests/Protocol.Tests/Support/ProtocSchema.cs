/*
 * Runs protoc over the published .proto files and keeps the resulting message descriptors by full
 * name. The constructor does all the work in order: copy protoc into a temporary folder, run it
 * there, parse the descriptor set it wrote, and fill the dictionary. A failure at any step throws,
 * so a constructed instance has a complete lookup. Dispose removes the folder, while the
 * descriptors stay in memory.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Net.Protocol.Tests.Support;

/// <summary>
/// The published .proto files as the protoc compiler reads them: protoc turns them into a descriptor set,
/// which Google.Protobuf loads. Shared by the tests of a class; the temporary folder is removed on dispose.
/// </summary>
public sealed class ProtocSchema : IDisposable
{
    /// <summary>
    /// The set is made without imported files, so a .proto that one of these imports has to be
    /// listed here as well, or building the descriptors fails.
    /// </summary>
    private static readonly string[] Files = ["OuterMessage.proto", "GameConfig.proto"];
    private readonly string work = Directory.CreateTempSubdirectory("protoc-").FullName;
    private readonly Dictionary<string, MessageDescriptor> messages = [];

    public ProtocSchema()
    {
        var executable = OperatingSystem.IsWindows() ? "protoc.exe" : "protoc";
        var protoc = Path.Combine(work, executable);
        File.Copy(Path.Combine(Repository.ProtocToolsDirectory, PlatformFolder(), executable), protoc);
        if (!OperatingSystem.IsWindows())
        {
            // The package's copy may have lost its execute bit in extraction.
            File.SetUnixFileMode(protoc, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var setPath = Path.Combine(work, "set.pb");
        var start = new ProcessStartInfo(protoc)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            ArgumentList = { "--proto_path=" + Repository.ProtoDirectory, "--descriptor_set_out=" + setPath },
        };
        foreach (var file in Files)
        {
            start.ArgumentList.Add(file);
        }

        using var process = Process.Start(start)!;
        // The read starts before the wait, so protoc cannot block on a full error pipe while this
        // process waits for it to exit.
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException("protoc did not finish within 60 s.");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("protoc rejected the published .proto files: " + errors.Result);
        }

        var set = FileDescriptorSet.Parser.ParseFrom(File.ReadAllBytes(setPath));
        // BuildFromByteStrings needs each file to come after those it depends on, and protoc
        // writes the set in that order.
        foreach (var file in FileDescriptor.BuildFromByteStrings(set.File.Select(f => f.ToByteString())))
        {
            // MessageTypes holds top-level messages only; one declared inside another message gets
            // no entry of its own. Add throws if two files declare the same full name.
            foreach (var message in file.MessageTypes)
            {
                messages.Add(message.FullName, message);
            }
        }
    }

    /// <summary>Every message of both files by full name ("Net.C2R_Login", "GameConfig.Cat").</summary>
    public IReadOnlyDictionary<string, MessageDescriptor> Messages => messages;

    public MessageDescriptor this[string fullName] =>
        messages.TryGetValue(fullName, out var descriptor) ? descriptor : throw new KeyNotFoundException($"{fullName} is not in the published .proto files");

    public void Dispose() => Directory.Delete(work, true);

    /// <summary>
    /// Arms are tried from the top, so architecture matters only when the system is neither Windows
    /// nor macOS. An Arm Mac therefore gets macosx_x64, and Arm64 Linux gets linux_aarch64.
    /// </summary>
    private static string PlatformFolder() => (OperatingSystem.IsWindows(), OperatingSystem.IsMacOS(), RuntimeInformation.OSArchitecture) switch
    {
        (true, _, _) => "windows_x64",
        (_, true, _) => "macosx_x64",
        (_, _, Architecture.Arm64) => "linux_aarch64",
        _ => "linux_x64",
    };
}
