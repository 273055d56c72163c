using Npgsql;

namespace Fruvela.Server.Storage;

/// <summary>Tells the failures that mean "busy, try again" from the others.</summary>
internal static class StoreErrors
{
    public static bool IsBusy(Exception e) => e switch
    {
        StoreBusyException => true,
        // No free pooled connection within the wait, or the database server has no slot left.
        NpgsqlException { InnerException: TimeoutException } => true,
        PostgresException { SqlState: PostgresErrorCodes.TooManyConnections or PostgresErrorCodes.CannotConnectNow } => true,
        _ => false,
    };
}
