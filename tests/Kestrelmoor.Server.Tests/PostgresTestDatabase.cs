using Npgsql;

namespace Kestrelmoor.Server.Tests;

/// <summary>
/// The PostgreSQL server the tests may use: KESTRELMOOR_TEST_POSTGRES holds its Npgsql connection
/// string (.ci/run starts a private cluster and sets it). Each fixture gets a schema of its own, so
/// test classes never see each other's rows; the schema goes when the fixture does.
/// </summary>
public static class PostgresTestDatabase
{
    public const string Variable = "KESTRELMOOR_TEST_POSTGRES";

    public static string? ConnectionString =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    /// <summary>Why the PostgreSQL tests cannot run here, or null when they can.</summary>
    public static string? SkipReason => ConnectionString == null
        ? $"No PostgreSQL server for the tests: set {Variable} to an Npgsql connection string (.ci/run starts one)."
        : null;

    /// <summary>A new empty schema and a connection string whose search path is that schema alone.</summary>
    public static (string connection, string schema) NewSchema()
    {
        string schema = "t_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(ConnectionString))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema};", c);
            cmd.ExecuteNonQuery();
        }
        var b = new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = schema };
        return (b.ToString(), schema);
    }

    public static void DropSchema(string schema)
    {
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE;", c);
        cmd.ExecuteNonQuery();
    }
}

/// <summary>The tests on PostgreSQL run one class at a time: they share one server with the rest of the machine.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresTests
{
    public const string Name = "PostgreSQL store";
}
