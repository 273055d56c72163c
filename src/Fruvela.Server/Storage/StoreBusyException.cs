namespace Fruvela.Server.Storage;

/// <summary>The store has no room for the request just now (no free database connection in time,
/// or the write queue is full); nothing of the request was done, so it may simply be sent again.</summary>
public sealed class StoreBusyException(string message, Exception? inner = null) : Exception(message, inner);
