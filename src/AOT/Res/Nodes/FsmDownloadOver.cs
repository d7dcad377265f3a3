/// <summary>Reached only when there was nothing to download.</summary>
internal class FsmDownloadOver : FsmNode
{
    /// <inheritdoc />
    public override void OnEnter()
    {
        ResMgr.Publish(ResMgr.ResFsmStatus.DownloadOver);
        _machine.ChangeState<FsmLoadHotUpdateDll>();
    }
}
