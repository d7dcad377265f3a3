/// <summary>First node of the update run.</summary>
internal class FsmResPrepare : FsmNode
{
    /// <inheritdoc />
    public override void OnEnter()
    {
        ResMgr.Publish(ResMgr.ResFsmStatus.Prepare);
        _machine.ChangeState<FsmCheckNetwork>();
    }
}
