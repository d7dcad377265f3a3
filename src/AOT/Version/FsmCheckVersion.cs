using System.Collections;
using Assets;
using Assets.Security;
using Engine;

/// <summary>
/// Keeps the stored content version in step with the installed package and, in host mode, compares
/// it with the server's version file; always moves on to <see cref="FsmResInitialize"/>.
/// </summary>
internal class FsmCheckVersion : FsmNode
{
    /// <summary>Name of the version file under the content root.</summary>
    internal const string VersionFileName = "VERSION.txt";

    /// <summary>A version is a few bytes; a longer body is no version file.</summary>
    internal const int MaxVersionFileBytes = 4096;

    /// <summary>How long the version file may take when complete content is cached: the player can play it offline instead.</summary>
    internal static readonly TimeSpan CachedContentTimeout = TimeSpan.FromSeconds(5);

    /// <summary>How long the version file may take when nothing playable is cached.</summary>
    internal static readonly TimeSpan NoContentTimeout = TimeSpan.FromSeconds(30);

    /// <inheritdoc />
    public override void OnEnter()
    {
        ResMgr.Publish(ResMgr.ResFsmStatus.CheckVersion);
        UpdateLocalVersion();
        if (ResMgr.Instance.PlayMode == PlayMode.Host && CoroutineRoot.Instance is { } routines)
        {
            routines.StartRoutine(CheckVersion());
            return;
        }

        EngineLog.Info("编辑器模拟运行，无需请求版本文件");
        _machine.ChangeState<FsmResInitialize>();
    }

    /// <summary>Fetches the server's version file and decides how the run goes on.</summary>
    public IEnumerator CheckVersion()
    {
        var mgr = ResMgr.Instance;
        var address = ResMgr.FTPHost + VersionFileName;
        // The same rule as every package address; the start-up check refuses such a content root already.
        if (ContentAddressRule.Check(address) is { } refused)
        {
            Unreachable(mgr, refused);
            yield break;
        }

        var timeout = AssetSystem.HasCompleteContent(ResMgr.PackageName) ? CachedContentTimeout : NoContentTimeout;
        // A host's redirects are followed only to addresses of the same rule.
        using var request = HttpRequest.GetFollowingRedirects(address, timeout, MaxVersionFileBytes, static target => ContentAddressRule.Check(target.AbsoluteUri));
        yield return request;
        if (request.BodyOverLimit)
        {
            Log.Warning(OutsideText.ForLog(request.Error));
            DataError(mgr);
            yield break;
        }

        if (request.Result != HttpResult.Success)
        {
            Unreachable(mgr, request.Error);
            yield break;
        }

        EngineLog.Info("读取版本");
        var text = request.Text ?? "";
        Log.Normal("Version:" + OutsideText.ForLog(text));
        var root = AOTGameRoot.Instance;
        switch (VersionRules.Compare(AOTGameRoot.VersionStr, text, out var serverVersion, out var contentDirectory))
        {
            case VersionVerdict.Update:
                AOTGameRoot.VersionStr = serverVersion!;
                ResMgr.Version = contentDirectory!;
                break;
            case VersionVerdict.ForceUpdate:
                if (root is not null)
                {
                    root.needForceUpdate = true;
                }

                Log.Normal("HOTFIX VERSION Need Force Update");
                mgr.PlayMode = PlayMode.Offline;
                ResMgr.Version = contentDirectory!;
                break;
            default:
                DataError(mgr);
                yield break;
        }

        _machine.ChangeState<FsmResInitialize>();
    }

    private void Unreachable(ResMgr mgr, string? error)
    {
        EngineLog.Info("链接出错,无法访问" + OutsideText.ForLog(ResMgr.FTPHost));
        EngineLog.Info(OutsideText.ForLog(error));
        mgr.PlayMode = PlayMode.Offline;
        Log.Normal("NO HOTFIX");
        _machine.ChangeState<FsmResInitialize>();
    }

    // Offline from here on, so the package address is not used; a body that is no version is kept out of it all the same.
    private void DataError(ResMgr mgr)
    {
        Log.Normal("HOTFIX VERSION data error");
        mgr.PlayMode = PlayMode.Offline;
        _machine.ChangeState<FsmResInitialize>();
    }

    /// <summary>Parses a version string; the outputs are written up to the first piece that does not parse.</summary>
    internal static bool GetVersionByStr(ref int v1, ref int v2, ref int v3, ref int v4, string? version) =>
        VersionRules.TryParse(version, ref v1, ref v2, ref v3, ref v4);

    /// <summary>Resets the stored version to the installed package's numbers unless it already has its first three.</summary>
    internal static void UpdateLocalVersion()
    {
        if (AOTGameRoot.Instance is not { } root)
        {
            return;
        }

        if (VersionRules.Align(AOTGameRoot.VersionStr, root.v1, root.v2, root.v3, root.v4) is { } aligned)
        {
            AOTGameRoot.VersionStr = aligned;
        }
    }
}
