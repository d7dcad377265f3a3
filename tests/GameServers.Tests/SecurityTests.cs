using GameServers.Security;
using GameServers.Tests.Harness;

namespace GameServers.Tests;

public class SecurityTests
{
    [Fact]
    public void EqualPasswordsGetDifferentSaltsAndHashes()
    {
        var hasher = new PasswordHasher(1000);
        var a = hasher.Hash("same password");
        var b = hasher.Hash("same password");
        Assert.Equal(16, a.Salt.Length);
        Assert.Equal(32, a.Hash.Length);
        Assert.NotEqual(a.Salt, b.Salt);
        Assert.NotEqual(a.Hash, b.Hash);
        Assert.True(hasher.Verify("same password", b));
        Assert.False(hasher.Verify("same password", null));
    }

    [Fact]
    public void KeysAreRandomBoundToTheirAccountAndExpire()
    {
        var time = new ManualTime();
        var book = new KeyBook("test key", TimeSpan.FromMinutes(1), singleUse: false, time);
        var key = book.Issue(7);
        Assert.NotEqual(key, book.Issue(7));
        Assert.True(key.Length >= 40);

        Assert.False(book.TryRedeem(key, 8));
        Assert.True(book.TryRedeem(key, 7));
        Assert.True(book.TryRedeem(key, 7));
        Assert.False(book.TryRedeem(null, 7));
        Assert.False(book.TryRedeem(key.ToUpperInvariant() + "x", 7));

        time.Advance(TimeSpan.FromSeconds(59));
        Assert.True(book.TryRedeem(key, 7));
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.False(book.TryRedeem(key, 7));
    }

    [Fact]
    public void ASingleUseKeyIsSpentByAnyPresentationAndSweepDropsExpiredKeys()
    {
        var time = new ManualTime();
        var book = new KeyBook("test key", TimeSpan.FromMinutes(1), singleUse: true, time);
        var key = book.Issue(7);
        Assert.False(book.TryRedeem(key, 8));
        Assert.False(book.TryRedeem(key, 7));

        var used = book.Issue(7);
        Assert.True(book.TryRedeem(used, 7));
        Assert.False(book.TryRedeem(used, 7));

        book.Issue(1);
        book.Issue(2);
        time.Advance(TimeSpan.FromMinutes(2));
        book.Issue(3);
        book.Sweep();
        Assert.Equal(1, book.Count);
    }
}
