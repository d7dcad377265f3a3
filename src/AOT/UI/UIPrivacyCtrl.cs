using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// The consent and loading panel: asks for consent when told to, plays the opening sequence that
/// starts the update run, shows the progress bar and status text while it runs, and at the end makes
/// the game's first objects from the downloaded content and removes itself.
/// </summary>
public partial class UIPrivacyCtrl : AOTBaseUI
{
    /// <summary>The privacy-policy page (a setting; its path is "/games/privacy.html").</summary>
    public static string PrivacyPolicyUrl = LauncherDefaults.PrivacyPolicyUrl;

    /// <summary>The game's name, the loading screen's title (a setting).</summary>
    public static string GameName = LauncherDefaults.GameName;

    /// <summary>The loading screen's title.</summary>
    public UIText? titleText;

    /// <summary>The consent block.</summary>
    public GameObject? privacyRoot;

    /// <summary>Agrees to the policy.</summary>
    public UIButton? agreeBtn;

    /// <summary>Refuses the policy (and quits).</summary>
    public UIButton? disAgreeBtn;

    /// <summary>Opens the privacy-policy page.</summary>
    public UIButton? privacyBtn;

    /// <summary>The distribution-channel block.</summary>
    public GameObject? channelRoot;

    /// <summary>The tip shown during the opening sequence.</summary>
    public GameObject? tipRoot;

    /// <summary>The loading background.</summary>
    public GameObject? loadingBgRoot;

    /// <summary>The progress bar, its marker and the status text.</summary>
    public GameObject? loadingGroupRoot;

    /// <summary>The bar; its fill amount is the progress.</summary>
    public UIImage? image;

    /// <summary>The status line.</summary>
    public UIText? statuText;

    /// <summary>The marker that slides along the bar.</summary>
    public GameObject? point;

    /// <summary>Shown when a step of the update run has failed for good; runs that step again.</summary>
    public UIButton? retryBtn;

    /// <summary>While true the bar is frozen (consent or opening sequence in progress).</summary>
    internal bool isShowPrivacy { get; private set; }

    /// <summary>The last download fraction reported, 0 to 1.</summary>
    internal float downloadingPercent { get; private set; }

    private readonly LoadingBar bar = new();

    /// <summary>Raised once, on the frame the bar is full and loading has finished, just before the game's objects are made.</summary>
    public static event Action<UIPrivacyCtrl>? BarFilled;
    private AOTEventListener? delegate_OnFsmResStatusChange;
    private bool finalStepRan;
    private bool failureShown;

    /// <summary>Seconds that the timed part of the bar takes to fill at normal speed.</summary>
    internal float maxLoadingTime
    {
        get => bar.maxLoadingTime;
        set => bar.maxLoadingTime = value;
    }

    /// <summary>Seconds of the timed fill counted so far.</summary>
    internal float curLoadingTime
    {
        get => bar.curLoadingTime;
        set => bar.curLoadingTime = value;
    }

    internal LoadingBar Bar => bar;

    /// <summary>The four objects made by the final step, in order (for the game code and tests).</summary>
    internal List<GameObject> MadeObjects { get; } = [];

    /// <inheritdoc />
    public override void OnShow(object? param)
    {
        base.OnShow(param);
        if (param is PrivacyParam privacy)
        {
            isShowPrivacy = true;
            privacyRoot?.SetActive(privacy.isShowPrivacy);
            loadingGroupRoot?.SetActive(false);
            if (!privacy.isShowPrivacy)
            {
                StartRoutine(ShowOpenGame());
            }

            SetStatus("正在启动游戏");
        }

        channelRoot?.SetActive(false);
        delegate_OnFsmResStatusChange ??= OnFsmResStatusChange;
        AOTEventMgr.Instance.RegisterNew(AOTGameEventType.FsmResStautsChange, delegate_OnFsmResStatusChange);
    }

    /// <inheritdoc />
    public override void OnHide()
    {
        base.OnHide();
        Unregister();
    }

    /// <summary>True when the player's consent to the privacy policy is stored (the consent block is then not shown).</summary>
    public static bool HasStoredConsent => Preferences.GetInt(AOTGameRoot.PrivacyCheck, 0) == 1;

    /// <summary>Stores the player's consent to the privacy policy, as the agree button does.</summary>
    public static void StoreConsent()
    {
        Preferences.SetInt(AOTGameRoot.PrivacyCheck, 1);
        Preferences.Save();
    }

    /// <summary>Agree: the opening sequence starts, and the consent is stored.</summary>
    internal void OnClickAgreeBtn()
    {
        StartRoutine(ShowOpenGame());
        StoreConsent();
    }

    /// <summary>Disagree: the refusal is stored and the app quits.</summary>
    internal void OnClickDisAgreeBtn()
    {
        Preferences.SetInt(AOTGameRoot.PrivacyCheck, 0);
        Preferences.Save();
        App.Quit();
    }

    /// <summary>Opens the privacy-policy page in the system's browser.</summary>
    internal void OnClickPrivacyBtn()
    {
        try
        {
            App.OpenUrl(PrivacyPolicyUrl);
        }
        catch (ArgumentException e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>Retry: hides the button and runs the failed step of the update run again.</summary>
    internal void OnClickRetryBtn()
    {
        retryBtn?.GameObject.SetActive(false);
        failureShown = false;
        // Some steps publish no text of their own (the version request), so the failure must not stay up.
        SetStatus(FailureTexts.Retrying);
        ResMgr.Instance.RetryFailedStep();
    }

    /// <summary>Turns a status change of the update run into the status text.</summary>
    internal void OnFsmResStatusChange(AOTEventMsg msg)
    {
        if (msg is not AOTEventMsg.AOTFsmResStatusChangeEventMsg change)
        {
            return;
        }

        if (change.status == ResMgr.ResFsmStatus.DownloadFiles)
        {
            SetStatus(string.IsNullOrEmpty(change.detailStr) ? "正在下载资源" : change.detailStr);
            downloadingPercent = change.param1;
            return;
        }

        if (StatusText(change.status) is { } text)
        {
            SetStatus(text);
        }
    }

    /// <summary>The status text of a state, or null when the text stays as it is.</summary>
    internal static string? StatusText(ResMgr.ResFsmStatus status) => status switch
    {
        ResMgr.ResFsmStatus.Prepare => "正在准备资源",
        ResMgr.ResFsmStatus.Initialize => "正在初始化资源",
        ResMgr.ResFsmStatus.CheckNetwork => "正在检查网络",
        ResMgr.ResFsmStatus.CheckVersion => "正在检查版本",
        ResMgr.ResFsmStatus.UpdateManifest => "正在检查更新列表",
        ResMgr.ResFsmStatus.CreateDownloader => "正在创建下载",
        ResMgr.ResFsmStatus.DownloadFiles => "正在下载资源",
        ResMgr.ResFsmStatus.DownloadOver => "下载成功",
        ResMgr.ResFsmStatus.LoadHotUpdateDll => "正在初始化热更",
        ResMgr.ResFsmStatus.ClearCache => "正在清理缓存",
        ResMgr.ResFsmStatus.Done => "游戏加载成功",
        _ => null,
    };

    /// <inheritdoc />
    protected override void Awake()
    {
        if (titleText is not null)
        {
            titleText.Text = GameName;
        }

        if (agreeBtn is not null)
        {
            agreeBtn.OnClick += OnClickAgreeBtn;
        }

        if (disAgreeBtn is not null)
        {
            disAgreeBtn.OnClick += OnClickDisAgreeBtn;
        }

        if (privacyBtn is not null)
        {
            privacyBtn.OnClick += OnClickPrivacyBtn;
        }

        if (retryBtn is not null)
        {
            retryBtn.OnClick += OnClickRetryBtn;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        FillWindow();
        if (isShowPrivacy)
        {
            return;
        }

        var mgr = ResMgr.Instance;
        // While a failure is shown nothing is loading: the bar waits with it.
        bar.Step(EngineTime.DeltaTime, frozen: mgr.failureText is not null, mgr.isUpdatePackageManifest || mgr.isDownloading, downloadingPercent, mgr.isLoadFinish);
        if (image is not null)
        {
            image.FillAmount = bar.Fill;
        }

        if (point is not null)
        {
            point.LocalPosition = new Vector2(bar.MarkerX, 0);
        }

        if (mgr.failureText is { } failure && !failureShown)
        {
            failureShown = true;
            SetStatus(failure);
            retryBtn?.GameObject.SetActive(true);
        }

        if (bar.IsFull && mgr.isLoadFinish && !finalStepRan)
        {
            finalStepRan = true;
            BarFilled?.Invoke(this);
            FinalStep();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Unregister();

    private IEnumerator ShowOpenGame()
    {
        privacyRoot?.SetActive(false);
        yield return new WaitForSeconds(1);
        channelRoot?.SetActive(false);
        tipRoot?.SetActive(true);
        yield return new WaitForSeconds(1);
        tipRoot?.SetActive(false);
        loadingGroupRoot?.SetActive(true);
        loadingBgRoot?.SetActive(true);
        isShowPrivacy = false;
        var root = AOTGameRoot.Instance;
        ResMgr.Instance.Init(root?.playMode ?? Assets.PlayMode.Host);
    }

    private void FinalStep()
    {
        var root = AOTGameRoot.Instance?.GameObject;
        foreach (var (location, insideRoot) in HandOver.Assets)
        {
            var asset = ContentAssets.LoadSceneAsset(location, out var error);
            if (asset is null)
            {
                Log.Error(error);
                HandOverFailed();
                return;
            }

            try
            {
                MadeObjects.Add(asset.Instantiate(insideRoot ? root : null));
            }
            catch (Exception e) when (e is SceneDocumentException or InvalidOperationException)
            {
                // Content without the game's code names components nobody has.
                Log.Error($"{location}: {e.Message}");
                HandOverFailed();
                return;
            }
        }

        Singleton<AOTUIMgr>.Instance.Hide(AOTUIConfig.UIPrivacy, true);

        // The launcher's own work is garbage now (manifests, downloads, decrypted code: 15-25 MB of a
        // 17-28 MB heap); collected here, at the change of scene, its memory goes back to the system
        // at once (a pause of about 5 ms) instead of waiting for the game to allocate enough for a collection.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// The panel's backdrop covers the whole window: the container's top inset keeps panels' content
    /// clear of the screen's edge, but a full-screen backdrop inside it left a band of the clear colour.
    /// </summary>
    private void FillWindow()
    {
        if (GameObject.GetComponent<UIRect>() is { } rect && GameObject.Parent?.GetComponent<UIRect>() is { } container
            && rect.OffsetMax.Y != -container.OffsetMax.Y)
        {
            rect.OffsetMax = new Vector2(rect.OffsetMax.X, -container.OffsetMax.Y);
        }
    }

    /// <summary>The game's first objects could not be made: what was made goes, and the player is told, with a retry of the hand-over.</summary>
    private void HandOverFailed()
    {
        foreach (var made in MadeObjects)
        {
            made.Destroy();
        }

        MadeObjects.Clear();
        ResMgr.Instance.StepFailed(FailureTexts.LoadCode, () => finalStepRan = false);
    }

    private void SetStatus(string text)
    {
        if (statuText is not null)
        {
            statuText.Text = text;
        }
    }

    private void Unregister()
    {
        if (delegate_OnFsmResStatusChange is not null)
        {
            AOTEventMgr.Instance.UnregisterNew(AOTGameEventType.FsmResStautsChange, delegate_OnFsmResStatusChange);
        }
    }

    /// <summary>What the panel is shown with.</summary>
    internal class PrivacyParam
    {
        /// <summary>Whether the consent block is shown.</summary>
        public bool isShowPrivacy;
    }
}
