/*
 * Kills the server process while four loops are calling the gate, checks that each loop fails with
 * the session's transport error, then restarts the servers and logs in again. Everything happens
 * inside engine.Run, where a started coroutine hands control back at its first pending await and
 * RunUntil drives the runtime until a condition holds or the timeout passes. Enter, Call and
 * CallFailure wrap that pattern for a login, an answered call and a refused one.
 */
using System.Net.Sockets;
using Engine;
using Faults.Tests.Harness;
using LoadTest.Client;
using Net;

namespace Faults.Tests.Network;

/// <summary>The gate server dies while a client is in the middle of calls, then comes back.</summary>
[Collection(EngineCollection.Name)]
public sealed class GateFaultTests(EngineFixture engine) : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    // What the transport reports for a peer that went away: an orderly close, or a reset.
    private static readonly int[] TransportCodes = [ErrorCore.ERR_PeerDisconnect, (int)SocketError.ConnectionReset];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "faults-gate-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void KilledGateFailsPendingCallsWithTheTransportCodeAndALoginAfterRestartWorks()
    {
        var name = "fault" + Guid.NewGuid().ToString("N")[..8];
        // This is not a using declaration because the variable is reassigned to the restarted
        // servers; the finally block disposes whichever instance is current.
        var servers = ServerProcess.Start(folder);
        try
        {
            engine.Run(runtime =>
            {
                var clientObject = new GameObject("FaultClient");
                try
                {
                    var client = clientObject.AddComponent<NetKcpComponent>();
                    var gate = Enter(runtime, client, servers.Account, name, register: true);
                    // Kept from before the kill, to compare with what the restarted servers return
                    // for the same account.
                    var accountData = Call<G2C_RequestPlayerData>(runtime, gate, new C2G_RequestPlayerData());

                    var failures = new List<Exception>();
                    var answered = 0;
                    var running = 0;
                    for (var i = 0; i < 4; i++)
                    {
                        // Drive raises running before its first await, so the count is already up
                        // when the waits below look at it.
                        Drive().Coroutine();
                    }

                    // The 200 answers are counted over all four loops together, which shows that
                    // traffic is flowing when the kill comes.
                    Assert.True(runtime.RunUntil(() => answered >= 200, Timeout), "the calls before the kill were not answered");
                    servers.Kill();
                    // A loop leaves only through an exception, so running reaches zero only once
                    // every loop's call has failed. A call left hanging would show up here as a
                    // timeout.
                    Assert.True(runtime.RunUntil(() => running == 0, Timeout), "pending calls did not fail after the gate died");

                    Assert.Equal(4, failures.Count);
                    Assert.True(gate.IsDisposed);
                    Assert.Contains(gate.Error, TransportCodes);
                    // Every caller must see the same code as the session itself, wrapped in an
                    // RpcException, whichever of the accepted transport codes it was.
                    Assert.All(failures, f => Assert.Equal(gate.Error, Assert.IsType<RpcException>(f).Error));
                    Assert.Empty(client.Sessions);

                    // A call on the dead session is refused at once with the session's code.
                    var refused = CallFailure(runtime, gate, new C2G_RequestPlayerData());
                    Assert.Equal(gate.Error, refused.Error);

                    // Ports are read before the old instance is disposed. The restart reuses them
                    // and the same folder, so the new process takes over the place and the stored
                    // files of the killed one.
                    var ports = servers.Ports;
                    servers.Dispose();
                    servers = ServerProcess.Start(folder, ports);
                    // No registration this time: the name must lead back to the account made
                    // before the kill, which the comparisons of creation time and player name
                    // confirm.
                    var again = Enter(runtime, client, servers.Account, name, register: false);
                    var data = Call<G2C_RequestPlayerData>(runtime, again, new C2G_RequestPlayerData());
                    Assert.Equal(accountData.accountCreateTime, data.accountCreateTime);
                    Assert.Equal(accountData.playerInfoData!.playerName, data.playerInfoData!.playerName);

                    async NetVoid Drive()
                    {
                        running++;
                        try
                        {
                            while (true)
                            {
                                await gate.Call(new C2G_RequestPlayerData());
                                answered++;
                            }
                        }
                        catch (Exception e)
                        {
                            failures.Add(e);
                        }
                        finally
                        {
                            running--;
                        }
                    }
                }
                finally
                {
                    clientObject.Destroy();
                }
            });
        }
        finally
        {
            servers.Dispose();
        }

        Assert.Empty(engine.Escaped);
    }

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Logs in and returns the gate session, driving the runtime itself, so call it from within
    /// engine.Run. A login that throws becomes an InvalidOperationException with the cause inside;
    /// one that never ends fails the assertion after the timeout.
    /// </summary>
    internal static Session Enter(EngineRuntime runtime, NetKcpComponent client, System.Net.IPEndPoint account, string name, bool register)
    {
        Session? gate = null;
        Exception? failure = null;
        Run().Coroutine();
        Assert.True(runtime.RunUntil(() => gate is not null || failure is not null, Timeout), "login timed out");
        return gate ?? throw new InvalidOperationException("login failed", failure);

        async NetVoid Run()
        {
            try
            {
                gate = await PlayerLogin.EnterAsync(client, account, name, 1, 1, register);
            }
            catch (Exception e)
            {
                failure = e;
            }
        }
    }

    /// <summary>
    /// Makes one call that has to succeed. The exception is stored and not thrown inside the
    /// coroutine, so that it fails the test here, and the response must be exactly T, not a derived
    /// type.
    /// </summary>
    private static T Call<T>(EngineRuntime runtime, Session session, IRequest request)
        where T : class, IResponse
    {
        IResponse? response = null;
        Exception? failure = null;
        Run().Coroutine();
        Assert.True(runtime.RunUntil(() => response is not null || failure is not null, Timeout), "call timed out");
        Assert.Null(failure);
        return Assert.IsType<T>(response);

        async NetVoid Run()
        {
            try
            {
                response = await session.Call(request);
            }
            catch (Exception e)
            {
                failure = e;
            }
        }
    }

    /// <summary>
    /// The reverse of Call: only a failure ends the wait, so a call that is answered leaves failure
    /// null and is reported as a timeout.
    /// </summary>
    private static RpcException CallFailure(EngineRuntime runtime, Session session, IRequest request)
    {
        Exception? failure = null;
        Run().Coroutine();
        Assert.True(runtime.RunUntil(() => failure is not null, Timeout), "the refused call did not fail");
        return Assert.IsType<RpcException>(failure);

        async NetVoid Run()
        {
            try
            {
                await session.Call(request);
            }
            catch (Exception e)
            {
                failure = e;
            }
        }
    }
}
