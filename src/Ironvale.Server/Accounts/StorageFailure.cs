using System.Data.Common;

namespace Ironvale.Server.Accounts;

/// <summary>Tells a full disk or database, and one that is not taking connections, apart from other failures, so the client hears what happened.</summary>
internal static class StorageFailure
{
    private const int SqliteFull = 13;          // SQLITE_FULL
    private const string PostgresDiskFull = "53100";
    private const int NoSpaceErrno = 28;         // ENOSPC
    private const int WindowsDiskFull = 0x70;    // ERROR_DISK_FULL
    private const int WindowsHandleDiskFull = 0x27;

    private const int SqliteBusy = 5;           // SQLITE_BUSY: another writer held the file past the timeout
    private const int SqliteLocked = 6;

    /// <summary>
    /// The database turned the connection away or lost it: too many clients, starting up or shutting
    /// down, unreachable, or the pool of connections used up. Nothing was changed; a retry may succeed.
    /// </summary>
    public static bool IsUnavailable(Exception e) => e switch
    {
        Npgsql.PostgresException p => p.SqlState is "53300" or "57P03" or "57P01" or "57P02" or "08000" or "08001" or "08003" or "08004" or "08006"
                                      or "53000" or "53200",
        Microsoft.Data.Sqlite.SqliteException s => s.SqliteErrorCode is SqliteBusy or SqliteLocked,
        // Refused, reset or timed out on the way to the database, or no pooled connection free in time.
        Npgsql.NpgsqlException { InnerException: System.Net.Sockets.SocketException or IOException or TimeoutException } => true,
        Npgsql.NpgsqlException n when n.Message.Contains("pool", StringComparison.OrdinalIgnoreCase) => true,
        System.Net.Sockets.SocketException => true,
        _ => false,
    };

    public static bool IsFull(Exception e) => e switch
    {
        Microsoft.Data.Sqlite.SqliteException s => s.SqliteErrorCode == SqliteFull,
        Npgsql.PostgresException p => p.SqlState == PostgresDiskFull,
        IOException io => (io.HResult & 0xFFFF) is NoSpaceErrno or WindowsDiskFull or WindowsHandleDiskFull,
        DbException { InnerException: { } inner } => IsFull(inner),
        _ => false,
    };
}
