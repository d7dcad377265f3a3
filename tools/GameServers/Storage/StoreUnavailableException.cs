namespace GameServers.Storage;

/// <summary>
/// The player store could not take a change (its file is gone, the disk is full, another writer holds
/// it past the command time-out): nothing of the change was kept, and the request that made it is refused.
/// </summary>
internal sealed class StoreUnavailableException(string message, Exception? inner = null) : IOException(message, inner);
