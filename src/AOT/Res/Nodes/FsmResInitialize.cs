/*
 * Entry starts a coroutine that finds or creates the package, builds the parameters for the
 * current play mode and waits for the initialisation. Success leads to FsmUpdateVersion; failure
 * leaves a retry with ResMgr that resumes at FsmCheckVersion, not at this node.
 */
using System.Collections;
using Assets;
using Assets.Security;
using Engine;

/// <summary>Initialises the content package "DefaultPackage" in the run's play mode.</summary>
internal partial class FsmResInitialize : FsmNode
{
    /// <inheritdoc />
    public override void OnEnter()
    {
        ResMgr.Publish(ResMgr.ResFsmStatus.Initialize);
        if (CoroutineRoot.Instance is { } routines)
        {
            routines.StartRoutine(InitPackage());
        }
    }

    /// <summary>The parameters of a package initialisation in <paramref name="playMode"/>, or null for an unknown mode.</summary>
    internal static PackageParameters? BuildParameters(PlayMode playMode, string packageName) => playMode switch
    {
        PlayMode.EditorSimulation => new EditorSimulationParameters
        {
            SimulatedManifestPath = SimulatedManifestBuilder.Build(packageName),
        },
        PlayMode.Offline => new OfflineParameters
        {
            DecryptionServices = new GameDecryptionServices(),
            ManifestPublicKey = ResMgr.ManifestPublicKey,
        },
        PlayMode.Host => new HostParameters
        {
            DecryptionServices = new GameDecryptionServices(),
            BuiltinQueryServices = new GameQueryServices(),
            RemoteServices = new RemoteServices(ResMgr.GetHostServerURL(), ResMgr.GetHostServerURL()),
            ManifestPublicKey = ResMgr.ManifestPublicKey,
        },
        _ => null,
    };

    private IEnumerator InitPackage()
    {
        var playMode = ResMgr.Instance.PlayMode;
        var package = AssetSystem.GetPackage(ResMgr.PackageName);
        // A package that already exists, as after a failed attempt, is reused. A new one is also
        // made the default package, because ContentFiles and ContentAssets read through the
        // default and give null without one.
        if (package is null)
        {
            package = AssetSystem.CreatePackage(ResMgr.PackageName);
            AssetSystem.SetDefaultPackage(package);
        }

        var parameters = BuildParameters(playMode, ResMgr.PackageName);
        if (parameters is null)
        {
            yield break;
        }

        var operation = package.InitializeAsync(parameters);
        yield return operation;
        if (operation.Status == OperationStatus.Succeeded)
        {
            _machine.ChangeState<FsmUpdateVersion>();
        }
        else
        {
            EngineLog.Warning(OutsideText.ForLog(operation.Error, FailureTexts.MaxErrorLength));
            var mgr = ResMgr.Instance;
            // Offline initialisation fails when there is no complete content; the server may be back by now.
            mgr.StepFailed(FailureTexts.Initialize, () =>
            {
                // Must come before the state change. The version check may have switched the run
                // to offline mode, and BuildParameters follows PlayMode: a run started as Host and
                // switched to Offline would otherwise retry with offline parameters again, without
                // the remote services.
                mgr.PlayMode = mgr.StartPlayMode;
                _machine.ChangeState<FsmCheckVersion>();
            });
        }
    }
}
