using System.Runtime.InteropServices;

namespace Net;

/// <summary>Layout of a unit id: Value bits 0-15, ProcessMode bits 16-23, Zone bits 24-33, Time (seconds since 2020) bits 34-63.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct UnitIdStruct
{
    public uint Time;
    public ushort Zone;
    public byte ProcessMode;
    public ushort Value;

    public UnitIdStruct(int zone, int process, uint time, ushort value)
    {
        Time = time;
        Zone = (ushort)zone;
        ProcessMode = (byte)process;
        Value = value;
    }

    public UnitIdStruct(long id)
    {
        var bits = (ulong)id;
        Value = (ushort)(bits & 0xFFFF);
        ProcessMode = (byte)((bits >> 16) & 0xFF);
        Zone = (ushort)((bits >> 24) & 0x3FF);
        Time = (uint)(bits >> 34);
    }

    /// <summary>The zone of a unit id (bits 24-33).</summary>
    public static int GetUnitZone(long unitId) => (int)(((ulong)unitId >> 24) & 0x3FF);

    public readonly long ToLong() => (long)((ulong)Value | (ulong)ProcessMode << 16 | (ulong)Zone << 24 | (ulong)Time << 34);

    public override readonly string ToString() => $"ProcessMode: {ProcessMode}, value: {Value} time: {Time}";
}
