using System.Data.Common;

namespace Ironvale.Server.Accounts;

/// <summary>Tells a full disk or database apart from other failures, so the client hears what happened.</summary>
internal static class StorageFailure
{
    private const int SqliteFull = 13;          // SQLITE_FULL
    private const string PostgresDiskFull = "53100";
    private const int NoSpaceErrno = 28;         // ENOSPC
    private const int WindowsDiskFull = 0x70;    // ERROR_DISK_FULL
    private const int WindowsHandleDiskFull = 0x27;

    public static bool IsFull(Exception e) => e switch
    {
        Microsoft.Data.Sqlite.SqliteException s => s.SqliteErrorCode == SqliteFull,
        Npgsql.PostgresException p => p.SqlState == PostgresDiskFull,
        IOException io => (io.HResult & 0xFFFF) is NoSpaceErrno or WindowsDiskFull or WindowsHandleDiskFull,
        DbException { InnerException: { } inner } => IsFull(inner),
        _ => false,
    };
}
