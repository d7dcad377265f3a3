/*
 * Makes calls that must fail and checks the kind, code and text of the resulting GameException.
 * The tests share Fail, which opens a separate session, starts the call as a coroutine and runs
 * the world's frames until it ends. The three cases are an answer slower than the limit, a refusal
 * by the account server and an endpoint that takes no connection.
 */
using Engine;
using Net;
using SampleGame.Tests.Harness;
using TestSupport;

namespace SampleGame.Tests;

/// <summary>How <see cref="Rpc.Call{TResponse}"/> tells a missing answer, a refusal and a lost connection apart, against the real servers.</summary>
public sealed class RpcTests(EngineFixture engine) : GameTest(engine)
{
    [Fact]
    public void AnAnswerThatDoesNotComeInTimeIsATimeoutNotARefusal() => WithGame(world =>
    {
        // A registration whose password hashing takes seconds: the answer comes long after the limit.
        var failure = Fail(world, session => Rpc.Call<A2C_RegisterAccount>(session, new C2A_RegisterAccount { AccountName = "slow", Password = "slow password" }, 300));
        // The 3,000,000 iterations set in the options below make hashing outlast the limit of 300
        // ms, so the wait ends first.
        Assert.Equal(GameFailure.TimedOut, failure.Failure);
        Assert.Equal("C2A_RegisterAccount got no answer within 300 ms.", failure.Message);
        Assert.Equal("服务器没有响应，请稍后再试", GameErrors.Describe(failure));
    }, options => options with { PasswordIterations = 3_000_000 });

    [Fact]
    public void ARefusalCarriesTheServersCodeAndText() => WithGame(world =>
    {
        // The blank in the name breaks the server's rule. The limit of 10 seconds leaves ample
        // time for the refusal to come before a timeout.
        var failure = Fail(world, session => Rpc.Call<A2C_RegisterAccount>(session, new C2A_RegisterAccount { AccountName = "has blank", Password = "long enough" }, 10_000));
        Assert.Equal(GameFailure.Refused, failure.Failure);
        Assert.Equal(GameErrors.AccountInfoInvalid, failure.Code);
        Assert.Equal("A name may not hold the character U+0020.", failure.ServerMessage);
    });

    [Fact]
    public void AConnectionThatCannotBeMadeIsALostConnection() => WithGame(world =>
    {
        using var refused = new RefusedPort();
        // The request can stay empty, as it never reaches a server.
        var failure = Fail(world, session => Rpc.Call<A2C_RegisterAccount>(session, new C2A_RegisterAccount(), 10_000), refused.EndPoint);
        Assert.Equal(GameFailure.ConnectionLost, failure.Failure);
        Assert.StartsWith("无法连接服务器", GameErrors.Describe(failure), StringComparison.Ordinal);
    });

    /// <summary>
    /// Returns the GameException that the call ends with, and throws when the call succeeds, so a
    /// test cannot pass on an unexpected answer. Without an endpoint it connects to the account
    /// server.
    /// </summary>
    private static GameException Fail(GameWorld world, Func<Session, NetTask<A2C_RegisterAccount>> call, System.Net.IPEndPoint? to = null)
    {
        // The session gets its own object, apart from the game's connection, and is removed with
        // it in the finally block.
        var client = new GameObject("RpcTestClient");
        try
        {
            var session = client.AddComponent<NetKcpComponent>().Create(to ?? world.Servers.Account.EndPoint);
            GameException? failure = null;
            var done = false;
            // Only started here, not waited for: the answer is handled while the frames below run,
            // so blocking at this point would keep it from arriving.
            Run().Coroutine();
            world.RunUntil(() => done, "the call's end");
            return failure ?? throw new InvalidOperationException("The call succeeded.");

            async NetVoid Run()
            {
                try
                {
                    await call(session);
                }
                catch (GameException e)
                {
                    failure = e;
                }

                done = true;
            }
        }
        finally
        {
            client.Destroy();
        }
    }
}
