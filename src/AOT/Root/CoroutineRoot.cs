/// <summary>The host of the launcher's resumable routines; it survives scene changes.</summary>
internal class CoroutineRoot : SingletonMonoBehavior<CoroutineRoot>
{
    /// <inheritdoc />
    protected override void Start()
    {
        if (IsRegistered)
        {
            GameObject.MarkSurvivesSceneChange();
        }
    }
}
