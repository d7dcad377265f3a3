/*
 * Drives real account, realm and gate servers through the limits on logins, registrations, keys,
 * names, dropped messages and list sizes. Each server test hands WithServers a scenario and, where
 * needed, a function that adjusts the options. Lock-outs and windows are measured on a ManualTime,
 * which the test advances by hand, so the timings are exact and need no waiting. Requests made
 * through the world share one address, while RawClient speaks from another loopback address to
 * play a second party.
 */
using GameServers.Tests.Harness;
using Net;

namespace GameServers.Tests;

/// <summary>Password guessing, registration floods, key hoarding and list growth meet their limits; honest use goes on.</summary>
public class AbuseLimitTests(EngineFixture engine) : EngineTest(engine)
{
    /// <summary>
    /// Lock-outs and ordinary refusals both carry ERR_LoginInfoError, so the start of the message
    /// is what tells them apart.
    /// </summary>
    private const string Locked = "Too many failed logins";

    [Fact]
    public void FailedLoginsLockTheGuessingAddressOutForAGrowingWhileThenARightPasswordWorksAgain()
    {
        var time = new ManualTime();
        WithServers(world =>
        {
            world.Register("alice");
            // Four failures stay ordinary refusals; the fifth, below, is the one that starts the
            // lock-out.
            for (var i = 1; i < 5; i++)
            {
                Assert.Equal("Wrong account name or password.", world.LoginAccount("alice", "guess" + i).Message);
            }

            var fifth = world.LoginAccount("alice", "guess5");
            Assert.Equal(ErrorCode.ERR_LoginInfoError, fifth.Error);
            Assert.StartsWith(Locked, fifth.Message);
            Assert.DoesNotMatch(@"\d", fifth.Message);

            // From the address that guessed, even the right password waits out the lock-out (2 s), and a guess meanwhile does not stretch it.
            var right = world.LoginAccount("alice");
            Assert.Equal(ErrorCode.ERR_LoginInfoError, right.Error);
            Assert.True(string.IsNullOrEmpty(right.Token));
            // Only the lock ends here, not the failure count, which is why a single further
            // failure is enough to lock again.
            time.Advance(TimeSpan.FromSeconds(2));

            // One more failure after the lock-out doubles it (4 s).
            Assert.StartsWith(Locked, world.LoginAccount("alice", "guess6").Message);
            // The 4 s lock starts at the failure above: after 3 s the right password is still
            // refused, and at 3 + 1 = 4 s it passes. The refused try in between does not restart
            // it.
            time.Advance(TimeSpan.FromSeconds(3));
            Assert.StartsWith(Locked, world.LoginAccount("alice").Message);
            time.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(0, world.LoginAccount("alice").Error);

            // The right password cleared the account's record: the next typo is an ordinary refusal.
            Assert.Equal("Wrong account name or password.", world.LoginAccount("alice", "typo").Message);

            // Another account is not locked by alice's failures.
            world.Register("bob");
            Assert.Equal(0, world.LoginAccount("bob").Error);
        }, options => options with { Time = time });
    }

    /// <summary>
    /// Runs with and without an earlier owner login, since the owner must get through whether or
    /// not the address is already known for that name.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGuesserOnAnotherAddressCannotLockTheOwnerOut(bool ownerLoggedInBefore)
    {
        var time = new ManualTime();
        WithServers(world =>
        {
            world.Register("alice");
            if (ownerLoggedInBefore)
            {
                Assert.Equal(0, world.LoginAccount("alice").Error);
                // The owner mistyped once: an address the name logged in from is still let through.
                Assert.Equal("Wrong account name or password.", world.LoginAccount("alice", "typo").Message);
            }

            using var guesser = new RawClient(world.Host.Account.EndPoint, "127.0.0.2");
            for (var i = 0; i < 5; i++)
            {
                Assert.Equal(ErrorCode.ERR_LoginInfoError, guesser.Call<A2C_LoginAccount>(world, Login("alice", "guess" + i)).Error);
            }

            // Eight rounds of 5 minutes cover 40 minutes. The clock does not move between a guess
            // and the owner's next login, so from the second round on the owner logs in while that
            // guess's lock-out is fresh.
            for (var round = 0; round < 8; round++)
            {
                // The name is locked by the guesses, yet the owner's right password gets through.
                var owner = world.LoginAccount("alice");
                Assert.Equal(0, owner.Error);
                Assert.False(string.IsNullOrEmpty(owner.Token));

                // One wrong password each time the lock-out would end, as a guesser who wants the owner kept out; the refusal tells no time.
                time.Advance(TimeSpan.FromMinutes(5));
                var guess = guesser.Call<A2C_LoginAccount>(world, Login("alice", "guess" + round));
                Assert.Equal(ErrorCode.ERR_LoginInfoError, guess.Error);
                Assert.DoesNotMatch(@"\d", guess.Message);
            }

            // The guesser itself stays locked out of the name.
            Assert.StartsWith(Locked, guesser.Call<A2C_LoginAccount>(world, Login("alice", ServerWorld.Password)).Message);

            // A third address that never guessed has its password checked, and one wrong guess counts against it.
            using var other = new RawClient(world.Host.Account.EndPoint, "127.0.0.3");
            Assert.Equal(0, other.Call<A2C_LoginAccount>(world, Login("alice", ServerWorld.Password)).Error);
        }, options => options with { Time = time });
    }

    /// <summary>
    /// Counts log lines instead of messages: 5000 identical frames the gate drops must leave
    /// between 1 and 20 lines naming the sender, and the connection stays open.
    /// </summary>
    [Fact]
    public void AFloodOfMessagesTheGateDropsWritesAFewLinesNotOneEach() => WithServers(world =>
    {
        var lines = new List<string>();
        void OnLog(global::Engine.LogLevel level, string text) => lines.Add(text);
        global::Engine.EngineLog.MessageLogged += OnLog;
        try
        {
            using var flooder = new RawClient(world.Host.Gate.EndPoint, "127.0.0.5");
            var frame = RawClient.Frame(new C2A_DataReport());
            var flood = new byte[frame.Length * 5000];
            for (var i = 0; i < 5000; i++)
            {
                frame.CopyTo(flood, i * frame.Length);
            }

            flooder.SendBytes(flood);
            // Answered after every frame before it was handled.
            Assert.Equal(ErrorCode.ERR_LoginInfoError, flooder.Call<G2C_LoginGameGate>(world, new C2G_LoginGameGate { Key = "nothing", AccountId = 1 }).Error);
            var dropped = lines.Count(l => l.Contains("dropped C2A_DataReport from 127.0.0.5", StringComparison.Ordinal));
            Assert.InRange(dropped, 1, 20);
            Assert.False(flooder.Closed);
        }
        finally
        {
            // The event is static, so a handler left attached would keep collecting lines from
            // later tests.
            global::Engine.EngineLog.MessageLogged -= OnLog;
        }
    });

    private static C2A_LoginAccount Login(string name, string password) =>
        new() { AccountName = name, Password = password, protoVersion = 1, version = "1.0.1.0" };

    /// <summary>
    /// Three different names fail once each, so no single account nears its own limit; the address
    /// count is what reaches 3. That alone blocks alice's right password, for the first lock-out of
    /// 2 s.
    /// </summary>
    [Fact]
    public void GuessingManyNamesFromOneAddressLocksTheAddressOut()
    {
        var time = new ManualTime();
        WithServers(world =>
        {
            world.Register("alice");
            for (var i = 0; i < 3; i++)
            {
                Assert.Equal(ErrorCode.ERR_LoginInfoError, world.LoginAccount("nobody" + i, "guess").Error);
            }

            Assert.StartsWith(Locked, world.LoginAccount("alice").Message);
            time.Advance(TimeSpan.FromSeconds(2));
            Assert.Equal(0, world.LoginAccount("alice").Error);
        }, options => options with { Time = time, Limits = options.Limits with { FailedLoginsPerAddress = 3 } });
    }

    /// <summary>
    /// Two successes use up the limit of 2. The malformed name still gets its own error at that
    /// point, so the name is checked before the limit. The refused a3 leaves no account behind: an
    /// hour later the same name registers.
    /// </summary>
    [Fact]
    public void RegistrationsPerAddressAreLimitedPerWindow()
    {
        var time = new ManualTime();
        WithServers(world =>
        {
            Assert.Equal(0, world.Register("a1").Error);
            Assert.Equal(0, world.Register("a2").Error);
            Assert.Equal(ServerErrorCode.ERR_AccountInfoInvalid, world.Register("bad name").Error);
            var third = world.Register("a3");
            Assert.Equal(ServerErrorCode.ERR_TooManyRequests, third.Error);
            Assert.Equal(0, third.AccountId);
            time.Advance(TimeSpan.FromHours(1));
            Assert.Equal(0, world.Register("a3").Error);
        }, options => options with { Time = time, Limits = options.Limits with { RegistrationsPerAddress = 2 } });
    }

    /// <summary>
    /// Six keys are asked for under the default limits and the three newest stay live: indexes 0
    /// and 2 are refused, while 3, the oldest survivor, and 5 still log in.
    /// </summary>
    [Fact]
    public void OneTokenHoldsOnlyAFewLiveRealmKeysTheOldestAreRevoked() => WithServers(world =>
    {
        world.Register("alice");
        var login = world.LoginAccount("alice");
        var keys = Enumerable.Range(0, 6).Select(_ => world.GetRealmKey(login.Token, login.AccountId).Realmkey).ToList();
        Assert.All(keys, k => Assert.False(string.IsNullOrEmpty(k)));
        Assert.Equal(ErrorCode.ERR_LoginInfoError, world.LoginRealm(login.AccountId, keys[0]).Error);
        Assert.Equal(ErrorCode.ERR_LoginInfoError, world.LoginRealm(login.AccountId, keys[2]).Error);
        Assert.Equal(0, world.LoginRealm(login.AccountId, keys[3]).Error);
        Assert.Equal(0, world.LoginRealm(login.AccountId, keys[5]).Error);
    });

    [Fact]
    public void ANameIsNormalisedSoBothFormsReachOneAccount() => WithServers(world =>
    {
        // The letter e plus a combining acute accent composes to the single character U+00E9, so
        // the second registration meets a taken name and the login finds the same AccountId.
        var registered = world.Register("cafe\u0301");
        Assert.Equal(0, registered.Error);
        Assert.Equal(ServerErrorCode.ERR_AccountNameTaken, world.Register("caf\u00E9").Error);
        Assert.Equal(registered.AccountId, world.LoginAccount("caf\u00E9").AccountId);
        // Invisible characters are refused rather than stripped: a zero-width space inside a name,
        // then a right-to-left override in front. Length is bounded at 32 characters, with 33
        // refused.
        Assert.Equal(ServerErrorCode.ERR_AccountInfoInvalid, world.Register("ali\u200Bce").Error);
        Assert.Equal(ServerErrorCode.ERR_AccountInfoInvalid, world.Register("\u202Eecila").Error);
        Assert.Equal(ServerErrorCode.ERR_AccountInfoInvalid, world.Register(new string('x', 33)).Error);
        Assert.Equal(0, world.Register(new string('x', 32)).Error);
    });

    [Fact]
    public void ThePlayersListsStopAtTheirBoundAndThePlayerStillLoads() => WithServers(world =>
    {
        var player = world.Enter("alice");
        for (var id = 1; id <= 5; id++)
        {
            Assert.Equal(0, world.Call<G2C_RequestTriggerTutorial>(player.Gate, new C2G_RequestTriggerTutorial { tutorialID = id }).Error);
        }

        // With the list full at 5, an id it already holds still succeeds and adds nothing, while
        // the new id 6 is refused and leaves the list as it was.
        Assert.Equal(0, world.Call<G2C_RequestTriggerTutorial>(player.Gate, new C2G_RequestTriggerTutorial { tutorialID = 3 }).Error);
        var past = world.Call<G2C_RequestTriggerTutorial>(player.Gate, new C2G_RequestTriggerTutorial { tutorialID = 6 });
        Assert.Equal(ServerErrorCode.ERR_RequestInvalid, past.Error);
        Assert.Equal([1, 2, 3, 4, 5], world.PlayerData(player.Gate).playerInfoData!.tutorialIDs);
    }, options => options with { Rules = options.Rules with { MaxListLength = 5 } });

    /// <summary>
    /// Fills three lists to the largest allowed length with wide values, such as ids near
    /// int.MaxValue and a name prefix of twelve characters that take three bytes each in UTF-8. The
    /// reply to PlayerData must arrive whole, and its counts show that each entry was taken, which
    /// is why the loop's replies go unchecked.
    /// </summary>
    [Fact]
    public void APlayerWithEveryListAtTheLargestBoundStillFitsOnePacket()
    {
        const int most = GameRules.LargestListLength;
        WithServers(world =>
        {
            var player = world.Enter("alice");
            for (var id = 1; id <= most; id++)
            {
                world.Call<G2C_RequestTriggerTutorial>(player.Gate, new C2G_RequestTriggerTutorial { tutorialID = int.MaxValue - id });
            }

            var data = world.PlayerData(player.Gate);
            Assert.Equal(most, data.playerInfoData!.tutorialIDs.Count);
            Assert.Equal(most, data.actorDatas.Count);
            Assert.Equal(most, data.propDatas.Count);
        }, options => options with
        {
            Rules = options.Rules with { MaxListLength = most },
            StartingPlayer = options.StartingPlayer with
            {
                NamePrefix = new string('猫', 12),
                Cats = [.. Enumerable.Range(int.MaxValue / 200, most)],
                Props = Enumerable.Range(int.MaxValue - most, most).ToDictionary(id => id, _ => int.MaxValue),
            },
        });
    }

    /// <summary>
    /// 201 cats are over the bound that applies when Rules is left unset. Validate throws on its
    /// own, so no server has to start.
    /// </summary>
    [Fact]
    public void StartingListsPastTheBoundAreRefusedAtStart()
    {
        var error = Assert.Throws<ArgumentException>(() => new GameServerOptions
        {
            DataFolder = "unused",
            StartingPlayer = new StartingPlayerOptions { Cats = [.. Enumerable.Range(1, 201)] },
        }.Validate());
        Assert.Contains("MaxListLength", error.Message);
    }
}
