/*
 * Checks how the gate removes players: by a direct kick, a second login of the same account, a
 * time limit after login, and operator commands. A kick takes the account off the online list at
 * once and sends the client a message with the reason; the connection is closed only after
 * KickCloseDelay. Tests that watch for the message register a listener before anyone logs in and
 * remove it in a finally block. Where a delay has to run out, a ManualTime clock is moved by hand.
 */
using GameServers.Tests.Harness;
using Net;

namespace GameServers.Tests;

public class KickTests(EngineFixture engine) : EngineTest(engine)
{
    [Fact]
    public void KickReachesTheClientsListenerThenTheGateClosesTheConnection() => WithServers(world =>
    {
        var kicks = new List<(Session Session, int Reason)>();
        void Listener(Session session, G2C_KickPlayer kick) => kicks.Add((session, kick.Error));
        // The registration is static and the engine is shared between tests, so a listener left
        // behind would still be called in later ones. The named local function lets the finally
        // block pass an equal delegate for removal.
        MessageHandler.ListenSignal<G2C_KickPlayer>(Listener);
        try
        {
            var player = world.Enter("alice");
            var bystander = world.Enter("bob");
            Assert.True(world.Host.Gate.Kick(player.AccountId, 4711));
            Assert.False(world.Host.Gate.Kick(987654));

            world.RunUntil(() => kicks.Count == 1, "the kick");
            Assert.Same(player.Gate, kicks[0].Session);
            Assert.Equal(4711, kicks[0].Reason);
            Assert.Equal([bystander.AccountId], world.Host.Gate.OnlineAccounts);
            // The manual clock has not moved since the kick, so the close delay cannot have run
            // out, however long the frames took.
            Assert.False(player.Gate.IsDisposed, "the gate closed the kicked connection before its delay");

            ((ManualTime)world.Options.Time).Advance(world.Options.KickCloseDelay);
            world.RunUntil(() => player.Gate.IsDisposed, "the gate to close the kicked connection");
            Assert.Equal(0, world.PlayerData(bystander.Gate).Error);
        }
        finally
        {
            MessageHandler.RemoveSignal<G2C_KickPlayer>(Listener);
        }
    }, options => options with { Time = new ManualTime() });

    [Fact]
    public void ASecondGateLoginKicksTheFirstConnection() => WithServers(world =>
    {
        var reasons = new List<int>();
        void Listener(Session session, G2C_KickPlayer kick) => reasons.Add(kick.Error);
        MessageHandler.ListenSignal<G2C_KickPlayer>(Listener);
        try
        {
            var first = world.Enter("alice");
            var second = world.Enter("alice", register: false);
            world.RunUntil(() => reasons.Count == 1, "the kick of the first connection");
            Assert.Equal(ServerErrorCode.ERR_KickedByOtherLogin, reasons[0]);
            // The first connection is still open within its close delay and answers, but the gate
            // no longer treats it as logged in. A closed connection would make the call fail
            // instead of returning this code.
            Assert.Equal(ErrorCode.ERR_LoginInfoError, world.PlayerData(first.Gate).Error);
            Assert.Equal(0, world.PlayerData(second.Gate).Error);
        }
        finally
        {
            MessageHandler.RemoveSignal<G2C_KickPlayer>(Listener);
        }
    });

    [Fact]
    public void KickAfterLoginSettingKicksEveryPlayer() => WithServers(world =>
    {
        var reasons = new List<int>();
        void Listener(Session session, G2C_KickPlayer kick) => reasons.Add(kick.Error);
        MessageHandler.ListenSignal<G2C_KickPlayer>(Listener);
        try
        {
            var clock = (ManualTime)world.Options.Time;
            var player = world.Enter("alice");
            Assert.Empty(reasons);

            // Moving the clock by exactly the limit is enough to trigger the kick.
            clock.Advance(world.Options.KickAfterLogin!.Value);
            world.RunUntil(() => reasons.Count == 1, "the timed kick");
            Assert.Equal(ServerErrorCode.ERR_KickedByServer, reasons[0]);
            Assert.False(player.Gate.IsDisposed, "the gate closed the kicked connection before its delay");

            clock.Advance(world.Options.KickCloseDelay);
            world.RunUntil(() => player.Gate.IsDisposed, "the connection to close");
        }
        finally
        {
            MessageHandler.RemoveSignal<G2C_KickPlayer>(Listener);
        }
    }, options => options with { KickAfterLogin = TimeSpan.FromMinutes(30), Time = new ManualTime() });

    [Fact]
    public void OperatorCommandsListAndKickPlayers() => WithServers(world =>
    {
        var player = world.Enter("alice");
        Assert.Equal($"at the gate: {player.AccountId}", world.Host.ExecuteCommand("players"));
        Assert.Equal($"kicked {player.AccountId} (reason 7)", world.Host.ExecuteCommand($"kick {player.AccountId} 7"));
        // No frames are run between the commands, so the account leaves the list within the kick
        // itself, not when the connection closes.
        Assert.Equal("no players at the gate", world.Host.ExecuteCommand("players"));
        Assert.Equal("account 5 is not at the gate", world.Host.ExecuteCommand("kick 5"));
        // With nobody left, kickall still answers, and shows the reason used when none is given.
        Assert.Equal("kicked 0 player(s) (reason 200031)", world.Host.ExecuteCommand("kickall"));
    });

    /// <summary>
    /// Nobody is logged in for these rows. Arguments are checked before the account is looked up:
    /// "kick 10001 maintenance" answers with the usage, not with "account 10001 is not at the
    /// gate". The reason is optional for kick and kickall but required for disconnect, so a bare
    /// "disconnect" gets its usage while "disconnect 5" runs and counts 0 connections. A blank line
    /// is answered like help.
    /// </summary>
    [Theory]
    [InlineData("kick alice", "usage: kick <accountId> [reason] (accountId and reason are whole numbers)")]
    [InlineData("kick 10001 maintenance", "usage: kick <accountId> [reason] (accountId and reason are whole numbers)")]
    [InlineData("kick", "usage: kick <accountId> [reason] (accountId and reason are whole numbers)")]
    [InlineData("kick 1 2 3", "usage: kick <accountId> [reason] (accountId and reason are whole numbers)")]
    [InlineData("kickall soon", "usage: kickall [reason] (reason is a whole number)")]
    [InlineData("players now", "usage: players")]
    [InlineData("disconnect", "usage: disconnect <reason> (reason is a whole number)")]
    [InlineData("disconnect 5", "disconnected 0 account server connection(s) (reason 5)")]
    [InlineData("restart", "unknown command \"restart\"; commands: kick <accountId> [reason] | kickall [reason] | disconnect <reason> | players | help")]
    [InlineData("help", "commands: kick <accountId> [reason] | kickall [reason] | disconnect <reason> | players | help")]
    [InlineData("   ", "commands: kick <accountId> [reason] | kickall [reason] | disconnect <reason> | players | help")]
    public void EachOperatorCommandAnswersAWrongUseWithItsOwnUsage(string line, string expected) => WithServers(world =>
        Assert.Equal(expected, world.Host.ExecuteCommand(line)));
}
