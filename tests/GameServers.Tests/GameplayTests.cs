/*
 * Checks the gate's rules for levels, stamina, names and cat selection by sending requests as a
 * client and comparing the answers. Each test gets fresh servers on an empty data folder, enters
 * as alice and works on the gate session it gets back, since the login belongs to that session.
 * Effects are read back with PlayerData, so a test sees the server's state and not just the reply.
 * A level must be started before it can be finished.
 */
using GameServers.Tests.Harness;
using Net;

namespace GameServers.Tests;

public class GameplayTests(EngineFixture engine) : EngineTest(engine)
{
    [Fact]
    public void LevelStartCostsStaminaFinishPaysCoinsAndBothSurviveARestart() => WithServers(world =>
    {
        var player = world.Enter("alice");

        var start = world.Call<G2C_StartLevel>(player.Gate, new C2G_StartLevel { levelID = 1 });
        Assert.Equal(0, start.Error);
        // A new player has 30 stamina; the start takes 5 at once, before any result is known.
        Assert.Equal(25, world.PlayerData(player.Gate).playerInfoData!.stamina);

        var finish = world.Call<G2C_FinishLevel>(player.Gate, new C2G_FinishLevel
        {
            levelID = 1,
            isWin = true,
            curExp = 40,
            usePropIDs = [2001],
            usePropNums = [1],
        });
        Assert.Equal(0, finish.Error);
        Assert.Equal(2, finish.curLevel);
        Assert.Equal(1, finish.continueWinCount);
        Assert.Equal(25, finish.stamina);
        // The two lists run in parallel: 100 of ID 1, which shows up below as coins going from 500
        // to 600.
        Assert.Equal([1], finish.rewardPropIDs);
        Assert.Equal([100], finish.rewardPropNums);

        world.Restart();
        // The old session belonged to the disposed servers. Registering again would fail inside
        // Enter, because the account is already in the data folder.
        var again = world.Enter("alice", register: false);
        Assert.Equal(player.AccountId, again.AccountId);
        Assert.Equal(player.UnitId, again.UnitId);
        var data = world.PlayerData(again.Gate);
        Assert.Equal(600, data.playerInfoData!.coin);
        Assert.Equal(25, data.playerInfoData.stamina);
        Assert.Equal(2, data.levelData!.curLevel);
        Assert.Equal(40, data.levelData.curExp);
        Assert.Equal(2, data.propDatas.Single(p => p.id == 2001).num);
    });

    [Fact]
    public void ALostLevelPaysTheLosersCoinsAndResetsTheWinStreak() => WithServers(world =>
    {
        var player = world.Enter("alice");
        world.Call<G2C_StartLevel>(player.Gate, new C2G_StartLevel { levelID = 1 });
        var finish = world.Call<G2C_FinishLevel>(player.Gate, new C2G_FinishLevel { levelID = 1, isWin = false });
        Assert.Equal(0, finish.Error);
        Assert.Equal(1, finish.curLevel);
        Assert.Equal(1, finish.continueLoseCount);
        Assert.Equal(510, world.PlayerData(player.Gate).playerInfoData!.coin);
    });

    /// <summary>
    /// The player holds three of 2001, which gives the amounts their meaning: 2 + 2 asks for 4
    /// although each entry alone would fit, so entries for one ID have to be added up. int.MaxValue
    /// + 1 would wrap to a negative number in 32-bit arithmetic and must still be refused. The 201
    /// entries ask for zero props in total, so only the length of the lists can get them refused.
    /// </summary>
    public static TheoryData<string, C2G_FinishLevel, int> BadFinishes => new()
    {
        { "no start", new C2G_FinishLevel { levelID = 1, isWin = true }, ServerErrorCode.ERR_LevelNotStarted },
        { "other level", new C2G_FinishLevel { levelID = 2, isWin = true }, ServerErrorCode.ERR_LevelNotStarted },
        { "unequal prop lists", new C2G_FinishLevel { levelID = 1, usePropIDs = [2001], usePropNums = [] }, ServerErrorCode.ERR_RequestInvalid },
        { "prop not held", new C2G_FinishLevel { levelID = 1, usePropIDs = [2001, 2001], usePropNums = [2, 2] }, ServerErrorCode.ERR_RequestInvalid },
        { "negative prop", new C2G_FinishLevel { levelID = 1, usePropIDs = [2002], usePropNums = [-5] }, ServerErrorCode.ERR_RequestInvalid },
        { "negative experience", new C2G_FinishLevel { levelID = 1, curExp = -1 }, ServerErrorCode.ERR_RequestInvalid },
        { "amounts past int", new C2G_FinishLevel { levelID = 1, usePropIDs = [2001, 2001], usePropNums = [int.MaxValue, 1] }, ServerErrorCode.ERR_RequestInvalid },
        { "too many props", new C2G_FinishLevel { levelID = 1, usePropIDs = [.. Enumerable.Repeat(2001, 201)], usePropNums = [.. Enumerable.Repeat(0, 201)] }, ServerErrorCode.ERR_RequestInvalid },
    };

    [Theory]
    [MemberData(nameof(BadFinishes))]
    public void AFinishThatDoesNotMatchAStartChangesNothing(string why, C2G_FinishLevel finish, int expected) => WithServers(world =>
    {
        var player = world.Enter("alice");
        // The label also steers the test: with any other text in that row, level 1 would be
        // started and its finish accepted.
        if (why != "no start")
        {
            Assert.Equal(0, world.Call<G2C_StartLevel>(player.Gate, new C2G_StartLevel { levelID = 1 }).Error);
        }

        Assert.Equal(expected, world.Call<G2C_FinishLevel>(player.Gate, finish).Error);
        var data = world.PlayerData(player.Gate);
        Assert.Equal(500, data.playerInfoData!.coin);
        Assert.Equal(3, data.propDatas.Single(p => p.id == 2001).num);
        Assert.Equal(1, data.levelData!.curLevel);
    });

    [Fact]
    public void ARunIsFinishedOnlyOnce() => WithServers(world =>
    {
        var player = world.Enter("alice");
        world.Call<G2C_StartLevel>(player.Gate, new C2G_StartLevel { levelID = 1 });
        Assert.Equal(0, world.Call<G2C_FinishLevel>(player.Gate, new C2G_FinishLevel { levelID = 1, isWin = true }).Error);
        // The first finish closes the run, so the same request now counts as not started; a second
        // payout would show as 700 coins instead of 600.
        Assert.Equal(ServerErrorCode.ERR_LevelNotStarted, world.Call<G2C_FinishLevel>(player.Gate, new C2G_FinishLevel { levelID = 1, isWin = true }).Error);
        Assert.Equal(600, world.PlayerData(player.Gate).playerInfoData!.coin);
    });

    [Fact]
    public void LockedLevelsAndMissingStaminaRefuseTheStartUntilStaminaComesBack()
    {
        var time = new ManualTime();
        WithServers(world =>
        {
            var player = world.Enter("alice");
            // A new player's current level is 1, so level 2 is locked. Neither refused start may
            // take stamina: losing 5 of 8 here would make the valid start below fail.
            Assert.Equal(ServerErrorCode.ERR_LevelLocked, world.Call<G2C_StartLevel>(player.Gate, new C2G_StartLevel { levelID = 2 }).Error);
            Assert.Equal(ServerErrorCode.ERR_RequestInvalid, world.Call<G2C_StartLevel>(player.Gate, new C2G_StartLevel { levelID = 0 }).Error);

            Assert.Equal(0, world.Call<G2C_StartLevel>(player.Gate, new C2G_StartLevel { levelID = 1 }).Error);
            Assert.Equal(ServerErrorCode.ERR_NotEnoughStamina, world.Call<G2C_StartLevel>(player.Gate, new C2G_StartLevel { levelID = 1 }).Error);

            // 8 - 5 = 3 left; one point comes back every 3 minutes.
            time.Advance(TimeSpan.FromMinutes(5));
            var stamina = world.Call<G2C_UpdatePlayerStamina>(player.Gate, new C2G_UpdatePlayerStamina());
            // Five minutes hold one whole interval of 3, so 3 + 1 = 4, still one short of the cost
            // of 5.
            Assert.Equal(4, stamina.stamina);
            Assert.Equal(ServerErrorCode.ERR_NotEnoughStamina, world.Call<G2C_StartLevel>(player.Gate, new C2G_StartLevel { levelID = 1 }).Error);

            time.Advance(TimeSpan.FromMinutes(1));
            // Six minutes since the first start make two points, 3 + 2 = 5. This holds only if the
            // earlier update kept the 2 minutes left over; restarting the interval there would
            // leave 4 and refuse the start.
            Assert.Equal(0, world.Call<G2C_StartLevel>(player.Gate, new C2G_StartLevel { levelID = 1 }).Error);
            Assert.Equal(0, world.PlayerData(player.Gate).playerInfoData!.stamina);
        }, options => options with { Time = time, Rules = options.Rules with { MaxStamina = 8, StaminaRecoverInterval = TimeSpan.FromMinutes(3) } });
    }

    /// <summary>
    /// Outer blanks are trimmed, an inner blank stays, and e plus a combining accent is stored as
    /// one composed character. Twelve characters pass, 27 do not. Control, zero-width,
    /// direction-override, private-use and unpaired surrogate characters are refused, which leaves
    /// the default name with the account ID 10001 at its end.
    /// </summary>
    [Theory]
    [InlineData("  小花猫  ", true, "小花猫")]
    [InlineData("", false, "玩家10001")]
    [InlineData("a name that is far too long", false, "玩家10001")]
    [InlineData("tab\there", false, "玩家10001")]
    [InlineData("zero\u200Bwidth", false, "玩家10001")]
    [InlineData("\u202Egnp.exe", false, "玩家10001")]
    [InlineData("private\uE000", false, "玩家10001")]
    [InlineData("lone\uD800", false, "玩家10001")]
    [InlineData("cafe\u0301", true, "caf\u00E9")]
    [InlineData("十二个字的名字正好十二个", true, "十二个字的名字正好十二个")]
    [InlineData("猫 咪", true, "猫 咪")]
    public void ChangeOfNameIsCheckedAndKept(string newName, bool accepted, string expected) => WithServers(world =>
    {
        var player = world.Enter("alice");
        var reply = world.Call<G2C_ChangeName>(player.Gate, new C2G_ChangeName { newName = newName });
        // A refused name is not an error: the code stays 0 and isSuccess alone reports the
        // refusal.
        Assert.Equal(0, reply.Error);
        Assert.Equal(accepted, reply.isSuccess);

        world.Restart();
        var again = world.Enter("alice", register: false);
        Assert.Equal(expected, world.PlayerData(again.Gate).playerInfoData!.playerName);
    });

    [Fact]
    public void OnlyAnOwnedCatCanBeSelected() => WithServers(world =>
    {
        var player = world.Enter("alice");
        Assert.Equal(0, world.Call<G2C_ChangeSelectActor>(player.Gate, new C2G_ChangeSelectActor { actorID = 1003 }).Error);
        Assert.Equal(ServerErrorCode.ERR_RequestInvalid, world.Call<G2C_ChangeSelectActor>(player.Gate, new C2G_ChangeSelectActor { actorID = 4242 }).Error);
        // 1003 differs from the initial 1001, so this shows that the first request took effect and
        // the refused one changed nothing.
        Assert.Equal(1003, world.PlayerData(player.Gate).playerInfoData!.curSelectActorID);
    });

    [Fact]
    public void AMalformedMessageClosesOnlyItsOwnConnection() => WithServers(world =>
    {
        var player = world.Enter("alice");
        var rogue = world.Connect(world.Host.Gate);

        // A response sent to a server is not something a client may send.
        rogue.Send(new G2C_Ping { Time = 1 });
        world.RunUntil(() => rogue.IsDisposed, "the rogue connection to close");

        Assert.Equal(500, world.PlayerData(player.Gate).playerInfoData!.coin);
    });
}
