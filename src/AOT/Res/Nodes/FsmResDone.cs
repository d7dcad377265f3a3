/// <summary>End of the update run: the loading screen takes over from <see cref="ResMgr.isLoadFinish"/>.</summary>
internal class FsmResDone : FsmNode
{
    /// <inheritdoc />
    public override void OnEnter()
    {
        ResMgr.Publish(ResMgr.ResFsmStatus.Done);
        ResMgr.Instance.isLoadFinish = true;
    }
}
