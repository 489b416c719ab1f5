using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Server.Storage;

public static class DbErrors
{
    /// <summary>True when an insert or update broke a UNIQUE constraint, in either engine.</summary>
    public static bool IsUniqueViolation(DbException e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 19 && s.SqliteExtendedErrorCode is 2067 or 1555,
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };
}
