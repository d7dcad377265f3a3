public partial class ResMgr
{
    /// <summary>The launcher's update states; each node publishes its own value on entry.</summary>
    public enum ResFsmStatus
    {
        /// <summary>Published by nobody.</summary>
        None = 0,

        /// <summary>FsmResPrepare.</summary>
        Prepare = 1,

        /// <summary>FsmResInitialize.</summary>
        Initialize = 2,

        /// <summary>FsmCheckNetwork.</summary>
        CheckNetwork = 3,

        /// <summary>FsmCheckVersion.</summary>
        CheckVersion = 4,

        /// <summary>FsmUpdateVersion.</summary>
        UpdateVersion = 5,

        /// <summary>FsmUpdateManifest.</summary>
        UpdateManifest = 6,

        /// <summary>FsmCreateDownloader.</summary>
        CreateDownloader = 7,

        /// <summary>FsmDownloadFiles, on entry and with every progress report.</summary>
        DownloadFiles = 8,

        /// <summary>FsmDownloadOver.</summary>
        DownloadOver = 9,

        /// <summary>FsmLoadHotUpdateDll.</summary>
        LoadHotUpdateDll = 10,

        /// <summary>FsmClearCache.</summary>
        ClearCache = 11,

        /// <summary>FsmResDone.</summary>
        Done = 12,
    }
}
