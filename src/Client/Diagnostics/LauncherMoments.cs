/*
 * Decides whether a named launcher moment is showing by testing the live panel and the resource
 * manager on each call, keeping no state between calls.
 */
using Engine;

namespace Client.Diagnostics;

/// <summary>Moments of the launcher worth a screenshot, read from the panel's public state after a frame.</summary>
internal static class LauncherMoments
{
    public const string Consent = "consent";
    public const string Downloading = "downloading";
    public const string FullBar = "fullbar";
    public const string HandOver = "handover";

    /// <summary>
    /// The command line accepts only names listed here for --screenshot-at, so a new moment needs
    /// both an entry here and a case in IsNow.
    /// </summary>
    public static readonly string[] All = [Consent, Downloading, FullBar, HandOver];

    /// <summary>Whether <paramref name="moment"/> is on screen now.</summary>
    public static bool IsNow(string moment)
    {
        var panel = World.FindComponent<UIPrivacyCtrl>();
        // A fill of 0.5 can match Downloading, while 0.99 matches neither it nor FullBar; without
        // a panel only HandOver can hold.
        return moment switch
        {
            Consent => panel is { privacyRoot.ActiveInHierarchy: true },
            Downloading => panel is { image: { } bar, statuText: { } text, loadingGroupRoot.ActiveInHierarchy: true }
                && ResMgr.Instance.isDownloading && bar.FillAmount > 0.02f && bar.FillAmount < 0.98f
                && (text.Text == "正在下载资源" || text.Text.StartsWith("文件数量", StringComparison.Ordinal)),
            FullBar => panel is { image.FillAmount: >= 1f, loadingGroupRoot.ActiveInHierarchy: true },
            HandOver => panel is null && ResMgr.Instance.isLoadFinish,
            _ => false,
        };
    }
}
