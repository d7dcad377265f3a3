using Net;

namespace SampleGame;

/// <summary>
/// The login through the whole server chain: register (a guest when no account is remembered, or
/// the name and password the player typed), log in to the account server (the account is then
/// remembered), get the realm key, log in to the realm, log in to the gate. Every session but the
/// gate's is closed when the flow ends, whatever its outcome. All three servers are reached the
/// same way: over TLS when the settings ask for it. A disconnect push of the account server ends
/// the flow at once with its reason.
/// </summary>
internal sealed class LoginFlow(NetKcpComponent network, GameSettings settings, AccountStore accounts)
{
    private const int RegisterAttempts = 3;

    private Session? accountSession;
    private int? disconnectReason;

    /// <summary>Told the text of each step as it begins.</summary>
    public event Action<string>? StepStarted;

    /// <summary>
    /// True when the account server refused the account's name and password (wrong, unknown, or
    /// locked out after failed logins): logging in with them again repeats the refusal.
    /// </summary>
    public bool AccountRefused { get; private set; }

    /// <summary>
    /// Runs the chain with <paramref name="choice"/>'s account; a failed step raises
    /// <see cref="GameException"/>.
    /// </summary>
    public async NetTask<GateLogin> RunAsync(AccountChoice choice)
    {
        try
        {
            return await RunChainAsync(choice);
        }
        catch (GameException e) when (disconnectReason is { } reason)
        {
            throw new GameException(GameFailure.Disconnected, reason, $"The account server ended the connection with reason {reason}.", cause: e);
        }
    }

    /// <summary>
    /// The account server's disconnect push: when it came on this flow's account session, the session
    /// closes, so the step under way (or the next) fails and the flow ends with the push's reason.
    /// </summary>
    public void OnAccountDisconnect(Session session, int reason)
    {
        if (session != accountSession || session.IsDisposed)
        {
            return;
        }

        disconnectReason = reason;
        session.Dispose();
    }

    private async NetTask<GateLogin> RunChainAsync(AccountChoice choice)
    {
        Step(GameTexts.ConnectingAccount);
        Engine.EngineLog.Info($"SampleGame: logging in at {settings.AccountServer} over {ServerSecurity.Describe(settings.ServerTls)}.");
        var accountSession = network.Create(settings.AccountServer, settings.ServerTls);
        this.accountSession = accountSession;
        try
        {
            var account = choice.Typed ?? accounts.Load();
            var isNew = account is null || choice.Register;
            if (account is null)
            {
                account = await RegisterGuestAsync(accountSession);
            }
            else if (choice.Register)
            {
                await RegisterAsync(accountSession, account);
            }

            Step(GameTexts.LoggingIn);
            A2C_LoginAccount login;
            try
            {
                login = await Rpc.Call<A2C_LoginAccount>(accountSession, new C2A_LoginAccount
                {
                    AccountName = account.Name,
                    Password = account.Password,
                    LoginType = settings.LoginType,
                    uid = settings.Uid,
                    version = settings.ClientVersion,
                    protoVersion = settings.ProtoVersion,
                }, settings.CallTimeoutMs);
            }
            catch (GameException e) when (e is { Failure: GameFailure.Refused, Code: ErrorCode.ERR_LoginInfoError })
            {
                AccountRefused = true;
                throw;
            }

            if (choice.Typed is not null && !choice.Register)
            {
                Remember(account);
            }

            Step(GameTexts.FetchingServers);
            var realmKey = await Rpc.Call<A2C_GetRealmkey>(accountSession, new C2A_GetRealmkey
            {
                Token = login.Token,
                ServerId = settings.ServerId,
                AccountId = login.AccountId,
            }, settings.CallTimeoutMs);
            accountSession.Dispose();

            Step(GameTexts.EnteringRealm);
            var gateKey = await LoginRealmAsync(AddressOf(realmKey.RealmAddress, "realm server"), login.AccountId, realmKey.Realmkey);

            Step(GameTexts.EnteringGame);
            var gate = network.Create(AddressOf(gateKey.GateAddress, "gate server"), settings.ServerTls);
            try
            {
                var entered = await Rpc.Call<G2C_LoginGameGate>(gate, new C2G_LoginGameGate
                {
                    Key = gateKey.GateSessionKey,
                    AccountId = login.AccountId,
                    UnitId = login.UnitID,
                    uid = settings.Uid,
                }, settings.CallTimeoutMs);
                return new GateLogin(gate, entered.PlayerId, login.AccountId, account.Name, isNew);
            }
            catch (GameException)
            {
                gate.Dispose();
                throw;
            }
        }
        finally
        {
            accountSession.Dispose();
        }
    }

    /// <summary>Registers a guest with a generated name and password, trying another name when one is taken.</summary>
    private async NetTask<GameAccount> RegisterGuestAsync(Session accountSession)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await RegisterAsync(accountSession, GameAccount.CreateNew());
            }
            catch (GameException e) when (e is { Failure: GameFailure.Refused, Code: GameErrors.AccountNameTaken } && attempt < RegisterAttempts)
            {
                // Another generated name is tried.
            }
        }
    }

    /// <summary>Registers the account and remembers it.</summary>
    private async NetTask<GameAccount> RegisterAsync(Session accountSession, GameAccount account)
    {
        Step(GameTexts.Registering);
        await Rpc.Call<A2C_RegisterAccount>(accountSession, new C2A_RegisterAccount
        {
            AccountName = account.Name,
            Password = account.Password,
        }, settings.CallTimeoutMs);
        Remember(account);
        return account;
    }

    private void Remember(GameAccount account)
    {
        try
        {
            accounts.Remember(account);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The account still serves this run; the next start offers the one remembered before, or a guest.
            Engine.EngineLog.Warning($"The account could not be remembered: {e.Message}");
        }
    }

    private async NetTask<R2C_LoginRealm> LoginRealmAsync(System.Net.IPEndPoint address, long accountId, string? realmKey)
    {
        var realm = network.Create(address, settings.ServerTls);
        try
        {
            return await Rpc.Call<R2C_LoginRealm>(realm, new C2R_LoginRealm
            {
                AccountId = accountId,
                RealmTokenKey = realmKey,
            }, settings.CallTimeoutMs);
        }
        finally
        {
            realm.Dispose();
        }
    }

    private static System.Net.IPEndPoint AddressOf(string? text, string what)
    {
        try
        {
            return ServerAddress.Parse(text, what);
        }
        catch (FormatException e)
        {
            throw new GameException(GameFailure.UnexpectedAnswer, GameErrors.UnexpectedAnswer, e.Message, cause: e);
        }
    }

    private void Step(string text) => StepStarted?.Invoke(text);
}
