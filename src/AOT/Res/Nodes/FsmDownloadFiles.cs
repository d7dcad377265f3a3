using System.Collections;
using System.Globalization;
using Assets;
using Assets.Security;

/// <summary>Downloads the missing files, reporting progress to the loading screen.</summary>
internal class FsmDownloadFiles : FsmNode
{
    /// <inheritdoc />
    public override void OnEnter()
    {
        ResMgr.Publish(ResMgr.ResFsmStatus.DownloadFiles);
        CoroutineRoot.Instance?.StartRoutine(BeginDownload());
    }

    /// <summary>Turns a downloader progress report into a status-change message with the progress text and the byte fraction.</summary>
    public void OnDownloadProgressCallback(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes)
    {
        var text = string.Format(CultureInfo.InvariantCulture, "文件数量:{0}/{1} 总大小:{2}",
            currentDownloadCount, totalDownloadCount, ByteSize.Progress(currentDownloadBytes, totalDownloadBytes));
        // An all-empty download has no bytes to divide by; its bar stays at the start rather than showing NaN.
        var fraction = totalDownloadBytes > 0 ? (float)currentDownloadBytes / (float)totalDownloadBytes : 0f;
        ResMgr.Publish(ResMgr.ResFsmStatus.DownloadFiles, text, fraction);
    }

    private IEnumerator BeginDownload()
    {
        var mgr = ResMgr.Instance;
        var downloader = mgr.Downloader;
        if (downloader is null)
        {
            Log.Error("No downloader was made for the download.");
            yield break;
        }

        downloader.OnDownloadProgressCallback = OnDownloadProgressCallback;
        downloader.BeginDownload();
        mgr.isDownloading = true;
        yield return downloader;
        if (downloader.Status == OperationStatus.Succeeded)
        {
            mgr.isDownloading = false;
            _machine.ChangeState<FsmLoadHotUpdateDll>();
        }
        else
        {
            Log.Error(OutsideText.ForLog(downloader.Error, FailureTexts.MaxErrorLength));
            // A new downloader fetches what is still missing; the files already cached stay.
            mgr.StepFailed(FailureTexts.DownloadFiles, () =>
            {
                mgr.isDownloading = false;
                _machine.ChangeState<FsmCreateDownloader>();
            });
        }
    }
}
