/*
 * Entry starts a coroutine that asks the asset system for a downloader, keeps it in
 * ResMgr.Downloader and picks the next node by its file count: zero goes to FsmDownloadOver,
 * anything else to FsmDownloadFiles.
 */
using System.Collections;
using System.Globalization;
using Assets;
using Engine;

/// <summary>Makes a downloader for every package file missing locally.</summary>
internal class FsmCreateDownloader : FsmNode
{
    /// <summary>Files downloaded at the same time.</summary>
    internal const int DownloadingMaxNumber = 50;

    /// <summary>Retries of a failed file.</summary>
    internal const int FailedTryAgain = 3;

    /// <inheritdoc />
    public override void OnEnter()
    {
        ResMgr.Publish(ResMgr.ResFsmStatus.CreateDownloader);
        CoroutineRoot.Instance?.StartRoutine(CreateDownloader());
    }

    private IEnumerator CreateDownloader()
    {
        yield return null;
        var downloader = AssetSystem.CreateResourceDownloader(DownloadingMaxNumber, FailedTryAgain, 60);
        // Stored before either state change, because FsmDownloadFiles takes it from here and stops
        // with a log entry when it is null. A retry after a failed download enters this node again
        // and replaces it.
        ResMgr.Instance.Downloader = downloader;
        if (downloader.TotalDownloadCount == 0)
        {
            Log.Normal("Not found any download files !");
            _machine.ChangeState<FsmDownloadOver>();
            yield break;
        }

        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Found total {0} files that need download ！", downloader.TotalDownloadCount));
        Log.NormalFormat("totalDownloadCount:{0} totalDownloadBytes: {1}", downloader.TotalDownloadCount, downloader.TotalDownloadBytes);
        _machine.ChangeState<FsmDownloadFiles>();
    }
}
