/*
 * Checks how the generator hands out ids per second and how the three id layouts pack their fields
 * into a long. The overflow test sets the frame clock by hand through the static
 * TimeInfo.Instance, so it must put the old value back. The layout tests compare packed values
 * with shifts written out here, then parse them again to show that no bits are lost.
 */
using Engine;

namespace Net.Tests;

public class IdGeneraterTests
{
    /// <summary>
    /// An id's time counts whole seconds from this instant, so the test sets the frame clock
    /// relative to it.
    /// </summary>
    private static readonly long Epoch2020 = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    [Fact]
    public void OneSecondGivesOutValues0To65534ThenBorrowsTheNextSecond()
    {
        var lines = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Error)
            {
                lines.Add(text);
            }
        }

        var saved = TimeInfo.Instance.FrameTime;
        EngineLog.MessageLogged += OnLog;
        try
        {
            // The added second brings the offset to 100_001_500 ms, which truncates to second
            // 100_001, the time expected in the first id.
            TimeInfo.Instance.FrameTime = Epoch2020 + 100_000_500;
            var generator = new IdGenerater();
            TimeInfo.Instance.FrameTime += 1000;
            // One id more than the 65535 values of a second, so only the last one moves to second
            // 100_002 and one error line appears. ToList matters: enumerating the query again
            // would draw new ids.
            var ids = Enumerable.Range(0, 65536).Select(_ => new IdStruct(generator.GenerateId())).ToList();

            Assert.Equal((100_001u, (ushort)0), (ids[0].Time, ids[0].Value));
            Assert.Equal((100_001u, (ushort)65534), (ids[65534].Time, ids[65534].Value));
            Assert.Equal((100_002u, (ushort)0), (ids[65535].Time, ids[65535].Value));
            Assert.All(ids, id => Assert.Equal(1, id.Process));
            Assert.Equal(["id count per sec overflow: 100001 100002"], lines);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
            TimeInfo.Instance.FrameTime = saved;
        }
    }

    [Fact]
    public void GeneratedIdsRoundTripThroughTheirLayouts()
    {
        var generator = new IdGenerater();

        for (var i = 0; i < 1000; i++)
        {
            var id = generator.GenerateId();
            var instance = generator.GenerateInstanceId();
            // 1023 fills the ten zone bits, so a zone spilling into its neighbours would show up
            // in the checks below.
            var unit = generator.GenerateUnitId(1023);
            Assert.Equal(id, new IdStruct(id).ToLong());
            Assert.Equal(instance, new InstanceIdStruct(instance).ToLong());
            Assert.Equal(unit, new UnitIdStruct(unit).ToLong());
            Assert.Equal(1023, UnitIdStruct.GetUnitZone(unit));
            Assert.Equal(1, new UnitIdStruct(unit).ProcessMode);
        }
    }

    [Theory]
    [InlineData(0x3FFFFFFFu, 0x3FFFF, (ushort)0xFFFF)]
    [InlineData(1u, 1, (ushort)0)]
    public void IdStructPacksFieldsIntoTheirBits(uint time, int process, ushort value)
    {
        var id = new IdStruct(time, process, value).ToLong();

        Assert.Equal(value, (ushort)(id & 0xFFFF));
        Assert.Equal(process, (int)((ulong)id >> 16 & 0x3FFFF));
        // With time 0x3FFFFFFF bit 63 is set and the long is negative; shifting it as ulong brings
        // in zeros, where a signed shift would give 0xFFFFFFFF.
        Assert.Equal(time, (uint)((ulong)id >> 34));
        Assert.Equal($"process: {process}, time: {time}, value: {value}", new IdStruct(id).ToString());
    }

    [Fact]
    public void InstanceIdAndUnitIdLayouts()
    {
        var instance = new InstanceIdStruct(5, 7);
        var unit = new UnitIdStruct(1000, 1, 123, 9);

        Assert.Equal(0u, instance.Time);
        Assert.Equal(7L | 5L << 18, instance.ToLong());
        Assert.Equal("process: 5, value: 7 time: 0", new InstanceIdStruct(instance.ToLong()).ToString());
        // Value starts at bit 0, process mode at 16, zone at 24 and time at 34, which leaves ten
        // bits for the zone.
        Assert.Equal(9L | 1L << 16 | 1000L << 24 | 123L << 34, unit.ToLong());
        Assert.Equal("ProcessMode: 1, value: 9 time: 123", new UnitIdStruct(unit.ToLong()).ToString());
    }

    [Fact]
    public void UnitIdRefusesZone1024()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => IdGenerater.Instance.GenerateUnitId(1024));

        Assert.StartsWith("zone > MaxZone: 1024", error.Message);
    }
}
