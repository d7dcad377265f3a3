using System.Runtime.InteropServices;

namespace Net;

/// <summary>Layout of an instance id: Value bits 0-17, Process bits 18-35, Time (seconds since this year began) bits 36-63.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct InstanceIdStruct
{
    public uint Time;
    public int Process;
    public uint Value;

    public InstanceIdStruct(uint time, int process, uint value)
    {
        Time = time;
        Process = process;
        Value = value;
    }

    /// <summary>An instance id with <see cref="Time"/> 0.</summary>
    public InstanceIdStruct(int process, uint value)
        : this(0, process, value)
    {
    }

    public InstanceIdStruct(long id)
    {
        var bits = (ulong)id;
        Value = (uint)(bits & IdGenerater.Mask18bit);
        Process = (int)((bits >> 18) & IdGenerater.Mask18bit);
        Time = (uint)(bits >> 36);
    }

    public readonly long ToLong() => (long)((ulong)Value | (ulong)(long)Process << 18 | (ulong)Time << 36);

    public override readonly string ToString() => $"process: {Process}, value: {Value} time: {Time}";
}
