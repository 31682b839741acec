using Npgsql;

namespace Snowguard.Server.Tests;

/// <summary>A fresh, empty database for one test server, and how to get rid of it.</summary>
public sealed record Storage(IReadOnlyDictionary<string, string?> Settings, Func<Task> Drop);

/// <summary>Where a test server keeps its data. Each test gets its own database, so tests run in parallel
/// and never see each other's accounts or scores.</summary>
public abstract class Backend
{
    public abstract Task<Storage> CreateAsync();
}

public sealed class SqliteBackend : Backend
{
    public override Task<Storage> CreateAsync()
    {
        var dir = Directory.CreateTempSubdirectory("snowguard-server-test-").FullName;
        return Task.FromResult(new Storage(new Dictionary<string, string?> { ["Snowguard:DataDir"] = dir }, () =>
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
            return Task.CompletedTask;
        }));
    }
}

/// <summary>A real PostgreSQL server, named by the connection string in SNOWGUARD_TEST_POSTGRES (.ci/run starts
/// a throwaway one). Without it the tests are skipped, and with CI=true they fail.</summary>
public sealed class PostgresBackend : Backend
{
    public const string Variable = "SNOWGUARD_TEST_POSTGRES";

    public static string ConnectionString()
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrWhiteSpace(value)) return value;
        Snowguard.Tests.Support.Needs.Piece(false, $"no PostgreSQL server for the tests: set {Variable} to a connection string (.ci/run starts one)");
        return "";
    }

    public override async Task<Storage> CreateAsync()
    {
        var admin = ConnectionString();
        var name = "snowguard_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            // The name is made here of hex digits, never from input.
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        var database = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
        return new Storage(new Dictionary<string, string?> { ["Snowguard:Postgres"] = database }, async () =>
        {
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(admin);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
            await drop.ExecuteNonQueryAsync();
        });
    }
}
