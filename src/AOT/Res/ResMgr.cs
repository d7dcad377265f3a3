using Assets;
using Engine;
using GFramework;

/// <summary>
/// The resource manager: runs the update state machine once, from <c>FsmResPrepare</c> to
/// <c>FsmResDone</c>, bringing the local content up to date through the asset package manager.
/// </summary>
public partial class ResMgr : Singleton<ResMgr>
{
    /// <summary>The content package's name.</summary>
    internal static readonly string PackageName = "DefaultPackage";

    /// <summary>
    /// The content root URL (a setting), always ending in "/": the version file is under it, the
    /// package under it plus the platform directory and <see cref="Version"/>.
    /// </summary>
    public static string FTPHost = LauncherDefaults.ContentRoot;

    /// <summary>The content version directory; replaced by the version check.</summary>
    internal static string Version { get; set; } = "1.0.0.0";

    /// <summary>PEM of the public key that checks the package manifest's signature (a setting).</summary>
    public static string ManifestPublicKey = LauncherDefaults.ManifestPublicKey;

    /// <summary>True once a run has been started; a second <see cref="Run"/> is refused.</summary>
    internal bool isRun { get; set; }

    /// <summary>The machine of the run.</summary>
    internal StateMachine? machine;

    /// <summary>False from <see cref="Init"/> on; true once <c>FsmResDone</c> has been entered.</summary>
    public bool isLoadFinish { get; internal set; }

    /// <summary>True while <c>FsmDownloadFiles</c> waits for its downloader.</summary>
    public bool isDownloading { get; internal set; }

    /// <summary>True while <c>FsmUpdateManifest</c> waits for the manifest.</summary>
    internal bool isUpdatePackageManifest { get; set; }

    /// <summary>What the player is told when a step of the run has failed for good; null while none has.</summary>
    internal string? failureText { get; set; }

    private Action? retryFailedStep;

    /// <summary>The mode of the run; the version check may switch it to offline mode.</summary>
    internal PlayMode PlayMode { get; set; }

    /// <summary>The mode the run was started in (a retry of the package initialisation checks the server again in it).</summary>
    internal PlayMode StartPlayMode { get; private set; }

    /// <summary>The package version that <c>FsmUpdateVersion</c> obtained from the server.</summary>
    internal string PackageVersion { get; set; } = "";

    /// <summary>The downloader made by <c>FsmCreateDownloader</c>.</summary>
    internal PackageDownloader? Downloader { get; set; }

    /// <summary>The platform directory of the package host URL.</summary>
    internal static string PlatformDirectory =>
        OperatingSystem.IsAndroid() ? "/CDN/Android/" : OperatingSystem.IsIOS() ? "/CDN/IOS/" : "/CDN/PC/";

    /// <summary>Starts the update run in <paramref name="playMode"/>.</summary>
    internal void Init(PlayMode playMode)
    {
        PlayMode = playMode;
        StartPlayMode = playMode;
        isLoadFinish = false;
        EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Time:{0}", EngineTime.TimeSinceStart));
        AssetSystem.Initialize(null);
        AssetSystem.SetOperationSystemMaxTimeSlice(30);
        EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Time:{0}", EngineTime.TimeSinceStart));
        Run();
    }

    /// <summary>Builds the state machine and starts it; refused once a run has started.</summary>
    internal void Run()
    {
        if (isRun)
        {
            return;
        }

        isRun = true;
        machine = new StateMachine(this);
        machine.AddNode<FsmResPrepare>();
        machine.AddNode<FsmResInitialize>();
        machine.AddNode<FsmCheckNetwork>();
        machine.AddNode<FsmCheckVersion>();
        machine.AddNode<FsmUpdateVersion>();
        machine.AddNode<FsmUpdateManifest>();
        machine.AddNode<FsmCreateDownloader>();
        machine.AddNode<FsmDownloadFiles>();
        machine.AddNode<FsmDownloadOver>();
        machine.AddNode<FsmLoadHotUpdateDll>();
        machine.AddNode<FsmClearCache>();
        machine.AddNode<FsmResDone>();
        machine.Run<FsmResPrepare>();
    }

    /// <summary>
    /// Records that a step failed for good: the loading screen shows <paramref name="text"/> with a retry
    /// button, which calls <see cref="RetryFailedStep"/>, which runs <paramref name="retry"/>.
    /// </summary>
    internal void StepFailed(string text, Action retry)
    {
        failureText = text;
        retryFailedStep = retry;
    }

    /// <summary>Runs the failed step again (once per failure); does nothing while no step has failed.</summary>
    internal void RetryFailedStep()
    {
        var retry = retryFailedStep;
        retryFailedStep = null;
        failureText = null;
        retry?.Invoke();
    }

    /// <summary>The package host URL: the content root, the platform directory and the content version, joined as they are.</summary>
    internal static string GetHostServerURL() => FTPHost + PlatformDirectory + Version;

    /// <summary>Publishes a state of the run to the loading screen.</summary>
    internal static void Publish(ResFsmStatus status, string detail = "", float param = 0) =>
        AOTEventMsg.AOTFsmResStatusChangeEventMsg.Dispatch(AOTGameEventType.FsmResStautsChange, status, detail, param);
}
