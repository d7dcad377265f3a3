using System.Globalization;
using Engine;

namespace Client.Diagnostics;

/// <summary>Echoes every state of the launcher's update run to the console (--trace-status), one line each.</summary>
internal static class StatusTrace
{
    public const string Prefix = "[launcher-status] ";

    public static void Install() =>
        AOTEventMgr.Instance.RegisterNew(AOTGameEventType.FsmResStautsChange, OnStatus);

    private static void OnStatus(AOTEventMsg msg)
    {
        if (msg is AOTEventMsg.AOTFsmResStatusChangeEventMsg change)
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}{1} {2:0.###} {3}", Prefix, (int)change.status, change.param1, change.detailStr));
        }
    }
}
