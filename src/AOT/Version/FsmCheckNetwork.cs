using System.Collections;
using Assets.Security;
using Engine;

/// <summary>Marks the network check of the update run and moves on; also offers a reachability probe.</summary>
internal class FsmCheckNetwork : FsmNode
{
    /// <summary>Longest answer body the probe reads.</summary>
    internal const int ProbeBodyBytes = 64 * 1024;

    /// <summary>Result of the last probe.</summary>
    internal bool isInternet;

    /// <inheritdoc />
    public override void OnEnter()
    {
        ResMgr.Publish(ResMgr.ResFsmStatus.CheckNetwork);
        _machine.ChangeState<FsmCheckVersion>();
    }

    /// <summary>Probes the content root; moves to the version check when it answers. Nothing in the run starts it.</summary>
    public IEnumerator CheckNetwork()
    {
        isInternet = App.Reachability is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork;
        if (ContentAddressRule.Check(ResMgr.FTPHost) is { } refused)
        {
            isInternet = false;
            EngineLog.Info("链接出错,无法访问" + OutsideText.ForLog(ResMgr.FTPHost));
            EngineLog.Info(refused);
        }
        else
        {
            // The probe wants the answer, not the body: a short one is enough.
            using var request = HttpRequest.Get(ResMgr.FTPHost, maxBodyBytes: ProbeBodyBytes, followRedirects: false);
            EngineLog.Info("发起请求" + OutsideText.ForLog(ResMgr.FTPHost));
            yield return request;
            if (request.Result is HttpResult.ConnectionError or HttpResult.ProtocolError)
            {
                EngineLog.Info(OutsideText.ForLog(request.Error));
            }

            if (request.Result != HttpResult.Success)
            {
                isInternet = false;
                EngineLog.Info("链接出错,无法访问" + OutsideText.ForLog(ResMgr.FTPHost));
                EngineLog.Info(OutsideText.ForLog(request.Error));
            }
        }

        if (isInternet)
        {
            _machine.ChangeState<FsmCheckVersion>();
        }
        else
        {
            EngineLog.Info("因网络问题，应该进入尝试环节");
        }
    }
}
