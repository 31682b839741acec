using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Snowguard.Server.Storage;

public enum StorageKind
{
    Sqlite,
    Postgres,
}

/// <summary>The one database the server keeps everything in: a SQLite file in the server's data folder, or a
/// PostgreSQL database that any number of server processes share. Every statement is parameterised; the two
/// kinds differ only in a few column types (<see cref="Migrations"/>) and in how writers take turns.</summary>
public sealed class Database : IAsyncDisposable
{
    private readonly NpgsqlDataSource? _postgres;
    private readonly string? _sqlite;
    // SQLite has one writer at a time; writers of this process queue here instead of spinning on a busy file.
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    private Database(StorageKind kind, string description, NpgsqlDataSource? postgres, string? sqlite)
    {
        Kind = kind;
        Description = description;
        _postgres = postgres;
        _sqlite = sqlite;
    }

    public StorageKind Kind { get; }

    /// <summary>Where the data lives, for the start-up line: the file, or host, port, database and user
    /// (never a password or any other part of the connection string).</summary>
    public string Description { get; }

    /// <summary>The SQLite file at <paramref name="path"/>; a writer waits up to <paramref name="busySeconds"/> for
    /// another process's write lock before its statement fails.</summary>
    public static Database ForSqliteFile(string path, int busySeconds = 30)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = busySeconds,
        };
        return new Database(StorageKind.Sqlite, $"SQLite {full}", null, builder.ToString());
    }

    public static Database ForPostgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var where = builder.Host ?? "localhost";
        var description = $"PostgreSQL host={where} port={builder.Port} database={builder.Database ?? builder.Username} user={builder.Username}";
        return new Database(StorageKind.Postgres, description, NpgsqlDataSource.Create(builder), null);
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        DbConnection connection = _postgres is not null ? _postgres.CreateConnection() : new SqliteConnection(_sqlite);
        try
        {
            await connection.OpenAsync(ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>A connection with a write transaction open; commit it with <see cref="WriteScope.CommitAsync"/>,
    /// anything else rolls back when the scope is disposed.</summary>
    public async Task<WriteScope> BeginWriteAsync(CancellationToken ct)
    {
        var gate = Kind == StorageKind.Sqlite ? _sqliteWriter : null;
        if (gate is not null) await gate.WaitAsync(ct);
        DbConnection? connection = null;
        try
        {
            connection = await OpenAsync(ct);
            // SQLite: BEGIN IMMEDIATE, so the write lock is taken up front; PostgreSQL: READ COMMITTED, with the
            // conditional updates below deciding every race.
            var transaction = await connection.BeginTransactionAsync(ct);
            return new WriteScope(connection, transaction, gate);
        }
        catch
        {
            if (connection is not null) await connection.DisposeAsync();
            gate?.Release();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null) await _postgres.DisposeAsync();
        if (_sqlite is not null) SqliteConnection.ClearAllPools();
        _sqliteWriter.Dispose();
    }
}

public sealed class WriteScope(DbConnection connection, DbTransaction transaction, SemaphoreSlim? gate) : IAsyncDisposable
{
    private bool _disposed;

    public DbConnection Connection { get; } = connection;
    public DbTransaction Transaction { get; } = transaction;

    public DbCommand Command(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters) =>
        Connection.Command(sql, Transaction, parameters);

    public Task CommitAsync(CancellationToken ct) => Transaction.CommitAsync(ct);

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        await Transaction.DisposeAsync();
        await Connection.DisposeAsync();
        gate?.Release();
    }
}

public static class Sql
{
    /// <summary>A command with named parameters ("@name" in the text); values are never pasted into it.</summary>
    public static DbCommand Command(this DbConnection connection, string sql, DbTransaction? transaction,
        params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static async Task<long> ScalarLongAsync(this DbCommand command, CancellationToken ct)
    {
        await using (command)
        {
            var value = await command.ExecuteScalarAsync(ct);
            return value is null or DBNull ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public static async Task<int> RunAsync(this DbCommand command, CancellationToken ct)
    {
        await using (command) return await command.ExecuteNonQueryAsync(ct);
    }
}
