using Net;

namespace SampleGame;

/// <summary>The outcome of a login: the open gate session and who the player is.</summary>
internal sealed record GateLogin(Session Gate, long PlayerId, long AccountId, string AccountName, bool IsNewAccount);
