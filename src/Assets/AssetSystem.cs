using Engine;
using Engine.Graphics;

namespace Assets;

/// <summary>
/// The asset package manager: packages by name with a default package, and the per-frame time
/// slice in which their asynchronous operations advance (a step at the end of the engine's update
/// phase). Use from the main thread.
/// </summary>
public static class AssetSystem
{
    private const string StepOwner = "Assets.Operations";
    private static readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);
    private static readonly IContentSource DefaultSource = new PackageContentSource(() => DefaultPackage);
    private static IAssetLogger logger = new EngineAssetLogger();

    public static bool IsInitialized { get; private set; }

    /// <summary>The package that the default-package shortcuts use, or null.</summary>
    public static AssetPackage? DefaultPackage { get; private set; }

    internal static IAssetLogger Logger => logger;

    /// <summary>
    /// Makes the manager ready for packages; lines go to <paramref name="assetLogger"/>, or to the
    /// engine's log when none is given. Calling it again (after an engine restart, say) re-attaches the
    /// frame step and keeps the packages.
    /// </summary>
    public static void Initialize(IAssetLogger? assetLogger = null)
    {
        logger = assetLogger ?? new EngineAssetLogger();
        var loop = FrameLoop.Current;
        if (!loop.Phase(FrameLoop.UpdatePhase).Steps.Exists(s => s.Owner == StepOwner))
        {
            FrameLoop.Install(loop.Append(FrameLoop.UpdatePhase, new FrameStep(StepOwner, OperationScheduler.Update)));
        }

        // Images and sprites named by asset name come from the default package.
        Textures.ContentSource = DefaultSource;
        IsInitialized = true;
    }

    /// <summary>How long, in milliseconds, the operations may run per frame (at least one operation advances each frame).</summary>
    public static void SetOperationSystemMaxTimeSlice(long milliseconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(milliseconds);
        OperationScheduler.TimeSliceMilliseconds = milliseconds;
    }

    /// <summary>The package of that name, or null when there is none.</summary>
    public static AssetPackage? GetPackage(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        return Packages.GetValueOrDefault(packageName);
    }

    /// <summary>Creates a package; the first package created becomes the default package.</summary>
    public static AssetPackage CreatePackage(string packageName)
    {
        RequireInitialized();
        if (Packages.ContainsKey(packageName))
        {
            throw new InvalidOperationException($"Package {packageName} exists already; find it with GetPackage.");
        }

        var package = new AssetPackage(packageName);
        Packages.Add(packageName, package);
        DefaultPackage ??= package;
        return package;
    }

    public static void SetDefaultPackage(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (GetPackage(package.PackageName) != package)
        {
            throw new ArgumentException($"Package {package.PackageName} was not created by this manager.", nameof(package));
        }

        DefaultPackage = package;
    }

    /// <summary>A downloader of the default package; see <see cref="AssetPackage.CreateResourceDownloader"/>.</summary>
    public static PackageDownloader CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeoutSeconds) =>
        RequireDefault().CreateResourceDownloader(downloadingMaxNumber, failedTryAgain, timeoutSeconds);

    /// <summary>Loads a raw file of the default package; see <see cref="AssetPackage.LoadRawFileAsync"/>.</summary>
    public static RawFileHandle LoadRawFileAsync(string location) => RequireDefault().LoadRawFileAsync(location);

    /// <summary>Loads a scene asset of the default package; see <see cref="AssetPackage.LoadAssetSync"/>.</summary>
    public static SceneAsset LoadAssetSync(string location) => RequireDefault().LoadAssetSync(location);

    /// <summary>Loads an image of the default package; see <see cref="AssetPackage.LoadImageAsync"/>.</summary>
    public static ImageHandle LoadImageAsync(string location) => RequireDefault().LoadImageAsync(location);

    /// <summary>Loads a sound effect of the default package; see <see cref="AssetPackage.LoadSoundEffectSync"/>.</summary>
    public static Engine.Audio.SoundEffect LoadSoundEffectSync(string location) => RequireDefault().LoadSoundEffectSync(location);

    /// <summary>Loads a sound effect of the default package ahead of its use; see <see cref="AssetPackage.LoadSoundEffectAsync"/>.</summary>
    public static SoundEffectHandle LoadSoundEffectAsync(string location) => RequireDefault().LoadSoundEffectAsync(location);

    /// <summary>Loads a music of the default package ahead of its use; see <see cref="AssetPackage.LoadMusicAsync"/>.</summary>
    public static MusicHandle LoadMusicAsync(string location) => RequireDefault().LoadMusicAsync(location);

    /// <summary>Loads music of the default package; see <see cref="AssetPackage.LoadMusicSync"/>.</summary>
    public static Engine.Audio.Music LoadMusicSync(string location) => RequireDefault().LoadMusicSync(location);

    /// <summary>
    /// Whether the cache under <paramref name="cacheRoot"/> (null: the default) recorded a version of
    /// the package whose files were all present at its last initialisation: content a start without
    /// the server can play. Read before initialisation, without checking the files again.
    /// </summary>
    public static bool HasCompleteContent(string packageName, string? cacheRoot = null)
    {
        var cache = new Cache.PackageCache(cacheRoot ?? AssetPaths.DefaultCacheRoot, packageName);
        try
        {
            return cache.ReadCompleteVersion() is { Length: > 0 };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>Forgets every package and running operation (tests and shutdown).</summary>
    internal static void Reset()
    {
        Packages.Clear();
        DefaultPackage = null;
        OperationScheduler.Clear();
        OperationScheduler.TimeSliceMilliseconds = 30;
        IsInitialized = false;
        if (Textures.ContentSource == DefaultSource)
        {
            Textures.ContentSource = null;
        }
    }

    private static AssetPackage RequireDefault() =>
        DefaultPackage ?? throw new InvalidOperationException("There is no default package; create one with CreatePackage first.");

    private static void RequireInitialized()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("The asset system is not initialised; call AssetSystem.Initialize first.");
        }
    }
}
