/*
 * Pins the Chinese status text that the loading panel shows for the states of the update run, by
 * calling the static StatusText without a scene.
 */
namespace AOT.Tests.UI;

public class UIPrivacyCtrlTests
{
    /// <summary>
    /// Null means the state has no text of its own: UpdateVersion, None and the cast number 99 must
    /// give it, and must not throw.
    /// </summary>
    [Theory]
    [InlineData(ResMgr.ResFsmStatus.Prepare, "正在准备资源")]
    [InlineData(ResMgr.ResFsmStatus.Initialize, "正在初始化资源")]
    [InlineData(ResMgr.ResFsmStatus.CheckNetwork, "正在检查网络")]
    [InlineData(ResMgr.ResFsmStatus.CheckVersion, "正在检查版本")]
    [InlineData(ResMgr.ResFsmStatus.UpdateVersion, null)]
    [InlineData(ResMgr.ResFsmStatus.UpdateManifest, "正在检查更新列表")]
    [InlineData(ResMgr.ResFsmStatus.CreateDownloader, "正在创建下载")]
    [InlineData(ResMgr.ResFsmStatus.DownloadOver, "下载成功")]
    [InlineData(ResMgr.ResFsmStatus.LoadHotUpdateDll, "正在初始化热更")]
    [InlineData(ResMgr.ResFsmStatus.ClearCache, "正在清理缓存")]
    [InlineData(ResMgr.ResFsmStatus.Done, "游戏加载成功")]
    [InlineData(ResMgr.ResFsmStatus.None, null)]
    [InlineData((ResMgr.ResFsmStatus)99, null)]
    public void EachStateHasItsStatusText(ResMgr.ResFsmStatus status, string? text)
    {
        Assert.Equal(text, UIPrivacyCtrl.StatusText(status));
    }
}
