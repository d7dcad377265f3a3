/*
 * Checks how the static pool hands out and takes back objects by slot number. An object is filed
 * under the index it reports itself, and the index passed to Alloc has to agree with it. The pool
 * is cleared before and after each test, because its contents would otherwise carry over.
 */
namespace AOT.Tests.Events;

public class AOTObjectPoolTests : IDisposable
{
    public AOTObjectPoolTests() => AOTObjectPool.Clear();

    public void Dispose() => AOTObjectPool.Clear();

    [Fact]
    public void FreedObjectIsHandedOutAgainWithItsOldFields()
    {
        var msg = AOTObjectPool.Alloc<AOTEventMsg.AOTFsmResStatusChangeEventMsg>(2);
        msg.detailStr = "old";
        AOTObjectPool.Free(msg);

        var again = AOTObjectPool.Alloc<AOTEventMsg.AOTFsmResStatusChangeEventMsg>(2);

        Assert.Same(msg, again);
        // The pool does not reset fields, so whoever allocates has to set all the fields it relies
        // on.
        Assert.Equal("old", again.detailStr);
    }

    [Fact]
    public void FreeingTheSameObjectTwiceFailsTheSecondTime()
    {
        var msg = new AOTEventMsg();
        AOTObjectPool.Free(msg);

        var error = Assert.Throws<InvalidOperationException>(() => AOTObjectPool.Free(msg));

        Assert.Equal("[ObjectPool.Free]AOTEventMsg对象重复添加", error.Message);
        // The refused second call leaves the slot as it was, with the object in it once.
        Assert.Equal(1, AOTObjectPool.FreeCount(1));
    }

    [Fact]
    public void PlainAndStatusMessagesKeepToTheirOwnSlots()
    {
        AOTObjectPool.Free(new AOTEventMsg());

        var status = AOTObjectPool.Alloc<AOTEventMsg.AOTFsmResStatusChangeEventMsg>(2);

        Assert.IsType<AOTEventMsg.AOTFsmResStatusChangeEventMsg>(status);
        Assert.Equal(1, AOTObjectPool.FreeCount(1));
    }

    /// <summary>
    /// An unknown slot is logged first; then a new object is made, and since it reports index 1 and
    /// not the requested one, the call fails.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void AllocatingOutsideTheSlotsLogsAndFailsWhenTheNewObjectReportsAnotherIndex(int index)
    {
        using var log = new Support.LogCapture();

        var error = Assert.Throws<InvalidOperationException>(() => AOTObjectPool.Alloc<AOTEventMsg>(index));

        Assert.Equal("[ObjectPool] 类型参数不匹配", error.Message);
        Assert.True(log.Contains("[ObjectPool] 对象池类型不存在：" + index));
    }

    [Fact]
    public void AllocatingWithTheWrongIndexOfASlotFails()
    {
        // Slot 2 exists, but a plain message belongs to slot 1.
        Assert.Throws<InvalidOperationException>(() => AOTObjectPool.Alloc<AOTEventMsg>(2));
    }

    [Fact]
    public void MissingObjectsAndObjectsWithoutASlotAreDropped()
    {
        AOTObjectPool.Free(null);
        // Index 9 has no slot, and Free ignores the object without throwing.
        AOTObjectPool.Free(new NoSlot());

        Assert.Equal(0, AOTObjectPool.FreeCount(1));
        // The base class has no index of its own; a pooled type must supply one.
        Assert.Throws<NotImplementedException>(() => new AOTPoolObject().GetTypeIdxM());
    }

    private sealed class NoSlot : IAOTPoolObject
    {
        public int GetTypeIdxM() => 9;

        public string GetTypeNameM() => "NoSlot";
    }
}
