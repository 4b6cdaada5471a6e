using Npgsql;

namespace Ironvale.Server.Tests;

/// <summary>A database of its own on the test PostgreSQL server, dropped afterwards, so that parallel runs never meet.</summary>
public sealed class ScratchDatabase : IDisposable
{
    private readonly string admin;

    public string Name { get; }

    public string ConnectionString { get; }

    private ScratchDatabase(string admin, string name)
    {
        this.admin = admin;
        Name = name;
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = false }.ConnectionString;
    }

    /// <summary>Creates the database on the server that the given connection string reaches.</summary>
    public static ScratchDatabase Create(string adminConnectionString)
    {
        var db = new ScratchDatabase(adminConnectionString, "ironvale_scratch_" + Guid.NewGuid().ToString("N")[..16]);
        db.Run($"CREATE DATABASE {db.Name}");
        return db;
    }

    private void Run(string sql)
    {
        using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(admin) { Pooling = false }.ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    /// <summary>One value from the database itself.</summary>
    public T? Scalar<T>(string sql, params (string Name, object Value)[] args)
    {
        using var c = new NpgsqlConnection(ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        object? result = cmd.ExecuteScalar();
        return result is null or DBNull ? default : (T)result;
    }

    public void Dispose()
    {
        try { Run($"DROP DATABASE IF EXISTS {Name} WITH (FORCE)"); }
        catch (NpgsqlException) { }
    }
}
