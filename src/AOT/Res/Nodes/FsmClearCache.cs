using Assets;

/// <summary>Deletes cached files that the manifest in use no longer needs; the run goes on whatever the outcome.</summary>
internal class FsmClearCache : FsmNode
{
    /// <inheritdoc />
    public override void OnEnter()
    {
        ResMgr.Publish(ResMgr.ResFsmStatus.ClearCache);
        var package = AssetSystem.GetPackage(ResMgr.PackageName);
        if (package is null)
        {
            Log.Error("包获取失败");
            _machine.ChangeState<FsmResDone>();
            return;
        }

        package.ClearUnusedCacheFilesAsync().Completed += _ => _machine.ChangeState<FsmResDone>();
    }
}
