using Engine;

namespace Net;

/// <summary>Generates the packed 64-bit ids, stamped with the frame time of the client clock.</summary>
public sealed class IdGenerater : IDisposable
{
    public const int Mask18bit = 262143;
    public const int MaxZone = 1024;

    private long epoch2020;
    private ushort value;
    private uint lastIdTime;
    private long epochThisYear;
    private uint instanceIdValue;
    private uint lastInstanceIdTime;
    private ushort unitIdValue;
    private uint lastUnitIdTime;

    public IdGenerater()
    {
        epoch2020 = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        epochThisYear = new DateTimeOffset(DateTime.Now.Year, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        lastInstanceIdTime = TimeSinceThisYear();
        if (lastInstanceIdTime == 0)
        {
            EngineLog.Warning($"lastInstanceIdTime less than 0: {lastInstanceIdTime}");
            lastInstanceIdTime = 1;
        }

        lastIdTime = TimeSince2020();
        if (lastIdTime == 0)
        {
            EngineLog.Warning($"lastIdTime less than 0: {lastIdTime}");
            lastIdTime = 1;
        }

        lastUnitIdTime = TimeSince2020();
        if (lastUnitIdTime == 0)
        {
            EngineLog.Warning($"lastUnitIdTime less than 0: {lastUnitIdTime}");
            lastUnitIdTime = 1;
        }
    }

    public static IdGenerater Instance { get; } = new();

    /// <summary>Whole seconds of the frame clock since 2020-01-01 00:00 UTC.</summary>
    public uint TimeSince2020() => (uint)((TimeInfo.Instance.FrameTime - epoch2020) / 1000);

    /// <summary>Whole seconds of the frame clock since 1 January 00:00 UTC of the current year.</summary>
    public uint TimeSinceThisYear() => (uint)((TimeInfo.Instance.FrameTime - epochThisYear) / 1000);

    /// <summary>An <see cref="IdStruct"/> id; 65,535 per second before borrowing the next second.</summary>
    public long GenerateId()
    {
        var time = TimeSince2020();
        if (time > lastIdTime)
        {
            lastIdTime = time;
            value = 0;
        }
        else if (++value == ushort.MaxValue)
        {
            value = 0;
            ++lastIdTime;
            EngineLog.Error($"id count per sec overflow: {time} {lastIdTime}");
        }

        return new IdStruct(lastIdTime, 1, value).ToLong();
    }

    /// <summary>An <see cref="InstanceIdStruct"/> id; 262,143 per second before borrowing the next second.</summary>
    public long GenerateInstanceId()
    {
        var time = TimeSinceThisYear();
        if (time > lastInstanceIdTime)
        {
            lastInstanceIdTime = time;
            instanceIdValue = 0;
        }
        else if (++instanceIdValue == Mask18bit)
        {
            instanceIdValue = 0;
            ++lastInstanceIdTime;
            EngineLog.Error($"instanceid count per sec overflow: {time} {lastInstanceIdTime}");
        }

        return new InstanceIdStruct(lastInstanceIdTime, 1, instanceIdValue).ToLong();
    }

    /// <summary>A <see cref="UnitIdStruct"/> id for a zone below 1024.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The zone is 1024 or more.</exception>
    public long GenerateUnitId(int zone)
    {
        if (zone >= MaxZone)
        {
            throw new ArgumentOutOfRangeException(nameof(zone), zone, $"zone > MaxZone: {zone}");
        }

        var time = TimeSince2020();
        if (time > lastUnitIdTime)
        {
            lastUnitIdTime = time;
            unitIdValue = 0;
        }
        else if (++unitIdValue == ushort.MaxValue)
        {
            unitIdValue = 0;
            ++lastUnitIdTime;
            EngineLog.Error($"unitid count per sec overflow: {time} {lastUnitIdTime}");
        }

        return new UnitIdStruct(zone, 1, lastUnitIdTime, unitIdValue).ToLong();
    }

    public void Dispose()
    {
        epoch2020 = 0;
        epochThisYear = 0;
        value = 0;
    }
}
