/*
 * Checks two maps that hold several values per key: one lists its keys in ascending order, keeps
 * duplicate values in insertion order and drops a key with its last value, while the other answers
 * GetAll with a detached array.
 */
namespace Net.Tests;

public class MultiMapTests
{
    [Fact]
    public void KeysStayOrderedAndEmptyListsLeave()
    {
        var map = new MultiMap<long, int>();
        map.Add(30, 1);
        map.Add(10, 2);
        map.Add(10, 3);
        map.Add(10, 2);

        Assert.Equal([10L, 30L], map.Keys);
        Assert.Equal([2, 3, 2], map[10]);
        Assert.Same(map.Empty, map[99]);
        Assert.Equal(2, map.GetOne(10));
        Assert.Equal(0, map.GetOne(99));
        Assert.True(map.Remove(30, 1));
        // Key 30 held one value, so removing it also removed the key, and repeating the removal
        // returns false.
        Assert.False(map.ContainsKey(30));
        Assert.False(map.Remove(30, 1));
        Assert.True(map.Remove(10));
        Assert.Empty(map);
    }

    [Fact]
    public void UnorderedMapReturnsCopiesFromGetAll()
    {
        var map = new UnOrderMultiMap<string, int>();
        map.Add("a", 1);

        var copy = map.GetAll("a");
        copy[0] = 5;

        Assert.Equal([1], map["a"]);
        Assert.Empty(map.GetAll("b"));
        Assert.True(map.Contains("a", 1));
        Assert.False(map.Contains("b", 1));
    }
}
