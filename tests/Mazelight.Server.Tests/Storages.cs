using Npgsql;

namespace Mazelight.Server.Tests;

/// <summary>Where a test's server keeps its data; each test gets a fresh, private one.</summary>
public interface ITestStorage : IAsyncDisposable
{
    /// <summary>Server arguments for this storage; the test is skipped when the storage is not available here.</summary>
    Task<string[]> ArgsAsync();
}

public sealed class SqliteTestStorage : ITestStorage
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("mazelight-server-tests-").FullName;

    public string DatabasePath => Path.Combine(Folder, "leaderboard.db");

    public Task<string[]> ArgsAsync() => Task.FromResult<string[]>(["--Storage:Kind=sqlite", $"--Storage:Path={DatabasePath}"]);

    public ValueTask DisposeAsync()
    {
        Directory.Delete(Folder, recursive: true);
        return ValueTask.CompletedTask;
    }
}

/// <summary>
/// A schema of its own in the database named by MAZELIGHT_TEST_PG, dropped afterwards. Without that
/// variable the tests are skipped with the reason, except under CI, where they fail.
/// </summary>
public sealed class PostgresTestStorage : ITestStorage
{
    public const string Variable = "MAZELIGHT_TEST_PG";
    public const string NotRunMessage = $"{Variable} is not set, so the PostgreSQL cases did not run. "
        + $"Set it with: export {Variable}=\"$(bash server/pg-test-setup.sh | tail -n1)\"";
    private string? connectionString;

    /// <summary>The database with this test's schema on the search path, once <see cref="ArgsAsync"/> made it.</summary>
    public string? SchemaConnectionString { get; private set; }
    private string? schema;

    public async Task<string[]> ArgsAsync()
    {
        var baseString = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(baseString))
        {
            const string message = NotRunMessage;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            {
                Assert.Fail(message);
            }

            Assert.Skip(message);
        }

        schema = "t_" + Guid.NewGuid().ToString("N");
        var builder = new NpgsqlConnectionStringBuilder(baseString);
        await using (var connection = new NpgsqlConnection(builder.ConnectionString))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await create.ExecuteNonQueryAsync();
        }

        connectionString = baseString;
        builder.SearchPath = schema;
        SchemaConnectionString = builder.ConnectionString;
        // Tests run side by side; keep each server's pool well under max_connections.
        return ["--Storage:Kind=postgres", $"--Storage:ConnectionString={builder.ConnectionString}", "--Storage:MaxPoolSize=16"];
    }

    public async ValueTask DisposeAsync()
    {
        if (connectionString is null || schema is null)
        {
            return;
        }

        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
