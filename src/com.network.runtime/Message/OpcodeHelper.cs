using Engine;

namespace Net;

/// <summary>Opcode classification and the message-traffic log (debug and development builds only).</summary>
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
        if (ShouldLog(opcode))
        {
            EngineLog.Info($"zone: {zone} {message}");
        }
    }

    public static void LogMsg(ushort opcode, long actorId, object message)
    {
        if (ShouldLog(opcode))
        {
            EngineLog.Info($"opcode -  actorId -  message:{opcode} -  {actorId} -  {message}");
        }
    }

    private static bool ShouldLog(ushort opcode) =>
        (BuildFlags.IsDebug || BuildFlags.IsDevelopmentHost) && IsNeedLogMessage(opcode);
}
