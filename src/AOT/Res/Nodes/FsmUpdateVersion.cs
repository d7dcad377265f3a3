/*
 * Entry starts a coroutine that requests the version and stores the answer in
 * ResMgr.PackageVersion, which FsmUpdateManifest passes to its manifest update. Failure logs the
 * error and leaves a retry that enters this node again.
 */
using System.Collections;
using Assets;
using Assets.Security;
using Engine;

/// <summary>Asks the content server for the package's current version.</summary>
internal class FsmUpdateVersion : FsmNode
{
    /// <inheritdoc />
    public override void OnEnter()
    {
        ResMgr.Publish(ResMgr.ResFsmStatus.UpdateVersion);
        CoroutineRoot.Instance?.StartRoutine(UpdatePackageVersion());
    }

    private IEnumerator UpdatePackageVersion()
    {
        var package = AssetSystem.GetPackage(ResMgr.PackageName);
        if (package is null)
        {
            Log.Error("包获取失败");
            yield break;
        }

        var operation = package.RequestPackageVersionAsync(appendTimestamp: false, timeoutSeconds: 60);
        yield return operation;
        if (operation.Status == OperationStatus.Succeeded)
        {
            // Set before the state change, because FsmUpdateManifest reads it for its request; in
            // the other order that node could ask for the previous version, or the initial empty
            // one.
            ResMgr.Instance.PackageVersion = operation.PackageVersion;
            _machine.ChangeState<FsmUpdateManifest>();
        }
        else
        {
            EngineLog.Warning(OutsideText.ForLog(operation.Error, FailureTexts.MaxErrorLength));
            ResMgr.Instance.StepFailed(FailureTexts.UpdateVersion, () => _machine.ChangeState<FsmUpdateVersion>());
        }
    }
}
