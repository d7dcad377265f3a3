/*
 * Tests the parts that protect logins: the password hasher, the book of issued keys, the gate that
 * bounds concurrent hashing, and the counters kept per key. Each test builds its own object with
 * small limits, so no state is shared between tests. Expiry is driven by a ManualTime that moves
 * only when advanced, which lets a test stand exactly on a boundary. The gate tests hold their
 * work on an event, so the queue stays still while it is inspected and drains once the event is
 * set.
 */
using GameServers.Limits;
using GameServers.Security;
using GameServers.Tests.Harness;

namespace GameServers.Tests;

public class SecurityTests
{
    /// <summary>
    /// The salt differs per hash, so equal passwords cannot be matched by comparing records, yet
    /// each record still verifies. A missing record counts as a failed check and does not throw, so
    /// a caller can pass the result of a look-up that found nothing.
    /// </summary>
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

        // In a reusable book, presenting the key for the wrong account fails without spending it:
        // the right account redeems it twice afterwards.
        Assert.False(book.TryRedeem(key, 8));
        Assert.True(book.TryRedeem(key, 7));
        Assert.True(book.TryRedeem(key, 7));
        Assert.False(book.TryRedeem(null, 7));
        // The added "x" makes the text differ from the key even if upper-casing changes nothing.
        Assert.False(book.TryRedeem(key.ToUpperInvariant() + "x", 7));

        // The lifetime runs from issue and its end is exclusive: the key works at 59 seconds and
        // fails at exactly 60. The successful use at 59 seconds did not extend it.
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
        // Here the wrong account does spend the key, so the rightful account fails on the next
        // line. This is the opposite of the reusable book above.
        Assert.False(book.TryRedeem(key, 8));
        Assert.False(book.TryRedeem(key, 7));

        var used = book.Issue(7);
        Assert.True(book.TryRedeem(used, 7));
        Assert.False(book.TryRedeem(used, 7));

        // Accounts 1 and 2 hold keys that are two minutes old against a lifetime of one, and the
        // earlier keys were spent. Only the key issued to account 3 after the jump remains.
        book.Issue(1);
        book.Issue(2);
        time.Advance(TimeSpan.FromMinutes(2));
        book.Issue(3);
        book.Sweep();
        Assert.Equal(1, book.Count);
    }

    [Fact]
    public void AnAccountHoldsAtMostAFewLiveKeysAndANewOneRevokesTheOldest()
    {
        var book = new KeyBook("test key", TimeSpan.FromMinutes(1), singleUse: false, new ManualTime(), maxPerAccount: 3);
        // Five keys against a limit of three: the keys at index 0 and 1 are revoked, and 2 to 4
        // stay live. The limit is per account, so account 8's key brings the total to four and
        // revokes nothing.
        var keys = Enumerable.Range(0, 5).Select(_ => book.Issue(7)).ToList();
        var other = book.Issue(8);
        Assert.Equal(4, book.Count);
        Assert.False(book.TryRedeem(keys[0], 7));
        Assert.False(book.TryRedeem(keys[1], 7));
        Assert.All(keys[2..], k => Assert.True(book.TryRedeem(k, 7)));
        Assert.True(book.TryRedeem(other, 8));
    }

    [Fact]
    public void ExpiredKeysLeaveAsNewOnesAreIssuedAndRevokedOnesDoNotPileUp()
    {
        var time = new ManualTime();
        var book = new KeyBook("test key", TimeSpan.FromMinutes(1), singleUse: true, time, maxPerAccount: 1);
        // Each key goes to a different account, so the limit of one per account never applies and
        // only expiry can remove them. The single Issue after the minute has passed must clear all
        // 10,000.
        for (var i = 0; i < 10_000; i++)
        {
            book.Issue(i);
        }

        time.Advance(TimeSpan.FromMinutes(1));
        var fresh = book.Issue(1);
        Assert.Equal(1, book.Count);

        // One account asking again and again keeps one live key; the spent ones are gone.
        for (var i = 0; i < 10_000; i++)
        {
            fresh = book.Issue(1);
        }

        Assert.Equal(1, book.Count);
        Assert.True(book.TryRedeem(fresh, 1));
        Assert.Equal(0, book.Count);
    }

    [Fact]
    public async Task HashingIsAdmittedPerAddressAndInAllUpToItsBounds()
    {
        // One hash runs at a time, an address may have two pending, and three may be pending in
        // all. Pending counts the running hash as well as the waiting ones.
        var gate = new HashingGate(new AbuseLimits { HashingInFlight = 1, HashingPerAddress = 2, HashingQueue = 3 });
        using var release = new ManualResetEventSlim();
        // The work blocks until released, with a time limit so that a failing test cannot hold a
        // thread for good. A refused call never runs it, which is why refusals can be awaited
        // before the event is set.
        Task<(bool Admitted, int Result)> Blocked(string address, int value) => gate.TryRun(address, () =>
        {
            release.Wait(TimeSpan.FromSeconds(30));
            return value;
        });

        var first = Blocked("10.0.0.1", 1);
        var second = Blocked("10.0.0.1", 2);
        var third = await Blocked("10.0.0.1", 3);
        Assert.False(third.Admitted);
        // The second address brings the total to three, so a third address is refused although it
        // has nothing pending. No waiting hash is pushed out for it, unlike in the next test,
        // where one address has three waiting.
        var other = Blocked("10.0.0.2", 4);
        var full = await Blocked("10.0.0.3", 5);
        Assert.False(full.Admitted);
        Assert.Equal(3, gate.Pending);

        release.Set();
        Assert.Equal((true, 1), await first);
        Assert.Equal((true, 2), await second);
        Assert.Equal((true, 4), await other);
    }

    [Fact]
    public async Task HashesAreTakenInTurnByAddressAndAFullQueueMakesRoomForAnAddressWithFewer()
    {
        var gate = new HashingGate(new AbuseLimits { HashingInFlight = 1, HashingPerAddress = 4, HashingQueue = 4 });
        using var release = new ManualResetEventSlim();
        var order = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // With one hash in flight at a time, the order of the queue entries is the order in which
        // the gate ran them.
        Task<(bool Admitted, int Result)> Hash(string address, int value) => gate.TryRun(address, () =>
        {
            release.Wait(TimeSpan.FromSeconds(30));
            order.Enqueue(address + "#" + value);
            return value;
        });

        // One address fills the whole queue (one running, three waiting).
        var flood = Enumerable.Range(1, 4).Select(i => Hash("10.0.0.1", i)).ToList();
        Assert.Equal(4, gate.Pending);

        // Another address still gets in: the flood's last waiting hash gives way.
        var honest = Hash("10.0.0.2", 9);
        // The hash that gave way completes at once as not admitted, with the default result 0, so
        // its caller is not left waiting. One out and one in keeps the total at four.
        Assert.Equal((false, 0), await flood[3]);
        Assert.Equal(4, gate.Pending);

        release.Set();
        Assert.Equal((true, 9), await honest);
        await Task.WhenAll(flood.Take(3));
        // The honest hash waited for at most one more of the flood's, not for the whole flood.
        Assert.Equal(["10.0.0.1#1", "10.0.0.1#2", "10.0.0.2#9", "10.0.0.1#3"], order);
    }

    [Fact]
    public void CountersAreForgottenOldestFirstAndTheirNumberIsBounded()
    {
        var time = new ManualTime();
        var counters = new KeyedCounters(TimeSpan.FromMinutes(1), capacity: 3, time);
        counters.Touch("a").Count = 1;
        counters.Touch("b").Count = 2;
        time.Advance(TimeSpan.FromSeconds(30));
        // Touching "a" again makes "b" the oldest. Adding "d" then exceeds the capacity of three
        // and drops "b", although its count was the higher one when set: age decides, not the
        // value.
        counters.Touch("a").Count++;
        counters.Touch("c");
        counters.Touch("d");
        Assert.Equal(3, counters.Count);
        Assert.Null(counters.Find("b"));
        Assert.Equal(2, counters.Find("a")!.Count);

        // The entries were last touched at 30 seconds. At 89 seconds "d" is 59 seconds old and
        // still found; at 90 all have reached the full minute and are gone. The Find at 89 seconds
        // did not renew "d".
        time.Advance(TimeSpan.FromSeconds(59));
        Assert.NotNull(counters.Find("d"));
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Null(counters.Find("a"));
        Assert.Equal(0, counters.Count);
    }
}
