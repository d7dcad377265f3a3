using System.Collections;
using Engine;

/// <summary>Marks the network check of the update run and moves on; also offers a reachability probe.</summary>
public class FsmCheckNetwork : FsmNode
{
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
        using var request = HttpRequest.Get(ResMgr.FTPHost);
        EngineLog.Info("发起请求" + ResMgr.FTPHost);
        yield return request;
        if (request.Result is HttpResult.ConnectionError or HttpResult.ProtocolError)
        {
            EngineLog.Info(request.Error ?? "");
        }

        if (request.Result != HttpResult.Success)
        {
            isInternet = false;
            EngineLog.Info("链接出错,无法访问" + ResMgr.FTPHost);
            EngineLog.Info(request.Error ?? "");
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
