using Engine;

namespace Net;

/// <summary>Opcode classification and the message-traffic log (debug and development builds only, bounded by <see cref="NetLogLimits"/>).</summary>
internal static class OpcodeHelper
{
    private static readonly HashSet<ushort> ignoreDebugLogMessageSet = [Opcode.C2G_Ping, Opcode.G2C_Ping];

    /// <summary>True for opcodes below 20000.</summary>
    public static bool IsOuterMessage(ushort opcode) => opcode < OpcodeRangeDefine.OuterMaxOpcode;

    /// <summary>True for opcodes above 20000.</summary>
    public static bool IsInnerMessage(ushort opcode) => opcode > OpcodeRangeDefine.OuterMaxOpcode;

    public static bool IsNeedLogMessage(ushort opcode) => !ignoreDebugLogMessageSet.Contains(opcode);

    public static void LogMsg(int zone, ushort opcode, object message)
    {
        if (ShouldLog(opcode) && NetLogLimits.Traffic.TryPass(out var held))
        {
            EngineLog.Info(LogThrottle.WithHeld($"zone: {zone} {NetLogLimits.Text(message)}", held));
        }
    }

    public static void LogMsg(ushort opcode, long actorId, object message)
    {
        if (ShouldLog(opcode) && NetLogLimits.Traffic.TryPass(out var held))
        {
            EngineLog.Info(LogThrottle.WithHeld($"opcode -  actorId -  message:{opcode} -  {actorId} -  {NetLogLimits.Text(message)}", held));
        }
    }

    /// <summary>Whether message traffic is logged at all: only in editor (development host) and debug builds.</summary>
    public static bool LogsTraffic => BuildFlags.IsDebug || BuildFlags.IsDevelopmentHost;

    private static bool ShouldLog(ushort opcode) => LogsTraffic && IsNeedLogMessage(opcode);
}
