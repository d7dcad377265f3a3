using System.Collections;
using Assets;
using Assets.Security;

/// <summary>Brings the package manifest to the version the server named, saving it as the local version.</summary>
internal class FsmUpdateManifest : FsmNode
{
    /// <inheritdoc />
    public override void OnEnter()
    {
        ResMgr.Publish(ResMgr.ResFsmStatus.UpdateManifest);
        CoroutineRoot.Instance?.StartRoutine(UpdateManifest());
    }

    private IEnumerator UpdateManifest()
    {
        var package = AssetSystem.GetPackage(ResMgr.PackageName);
        if (package is null)
        {
            Log.Error("包获取失败");
            yield break;
        }

        var mgr = ResMgr.Instance;
        var operation = package.UpdatePackageManifestAsync(mgr.PackageVersion, saveAsLocalVersion: true, timeoutSeconds: 60);
        mgr.isUpdatePackageManifest = true;
        yield return operation;
        mgr.isUpdatePackageManifest = false;
        if (operation.Status == OperationStatus.Succeeded)
        {
            _machine.ChangeState<FsmCreateDownloader>();
        }
        else
        {
            Log.Warning(OutsideText.ForLog(operation.Error, FailureTexts.MaxErrorLength));
            mgr.StepFailed(FailureTexts.UpdateManifest, () => _machine.ChangeState<FsmUpdateManifest>());
        }
    }
}
