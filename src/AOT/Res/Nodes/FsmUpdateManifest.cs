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
            mgr.StepFailed(FailureText(operation.SignatureFailure), () => _machine.ChangeState<FsmUpdateManifest>());
        }
    }

    /// <summary>A refused or uncheckable signature is no network fault: the player is told what it is.</summary>
    private static string FailureText(ManifestSignatureFailure failure) => failure switch
    {
        ManifestSignatureFailure.NotTrusted => FailureTexts.ContentNotTrusted,
        ManifestSignatureFailure.CannotCheck => FailureTexts.SignatureUncheckable,
        _ => FailureTexts.UpdateManifest,
    };
}
