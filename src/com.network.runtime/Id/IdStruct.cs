/*
 * Packs time, process and value into one sortable-by-time long with ToLong and unpacks it in the
 * long constructor, so both must use the same shifts.
 */
using System.Runtime.InteropServices;

namespace Net;

/// <summary>Layout of a generated id: Value bits 0-15, Process bits 16-33, Time (seconds since 2020) bits 34-63.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct IdStruct
{
    public uint Time;
    public int Process;
    public ushort Value;

    public IdStruct(uint time, int process, ushort value)
    {
        Time = time;
        Process = process;
        Value = value;
    }

    public IdStruct(long id)
    {
        // Unsigned, so the shift for Time fills with zeros even when the id is negative.
        var bits = (ulong)id;
        Value = (ushort)(bits & 0xFFFF);
        Process = (int)((bits >> 16) & IdGenerater.Mask18bit);
        Time = (uint)(bits >> 34);
    }

    /// <summary>
    /// Fields are not masked: Process must be 0 to 262143 and Time below 2^30. Time 1, Process 1,
    /// Value 5 gives 17179869184 + 65536 + 5 = 17179934725.
    /// </summary>
    public readonly long ToLong() => (long)((ulong)Value | (ulong)(long)Process << 16 | (ulong)Time << 34);

    public override readonly string ToString() => $"process: {Process}, time: {Time}, value: {Value}";
}
