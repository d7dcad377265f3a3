using System.Text.Json;

namespace Assets;

/// <summary>The manifest of editor simulation: locations mapped to files of the content source folder.</summary>
internal sealed class SimulatedManifest
{
    public const string Version = "Simulate";

    internal static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    public required string PackageName { get; init; }

    public required string SourceFolder { get; init; }

    /// <summary>Location to path relative to <see cref="SourceFolder"/>.</summary>
    public required Dictionary<string, string> Locations { get; init; }

    public static SimulatedManifest Load(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<SimulatedManifest>(File.ReadAllBytes(path), Json)
                ?? throw new InvalidDataException($"Simulated manifest {path} is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Simulated manifest {path} is not valid: {e.Message}", e);
        }
    }
}
