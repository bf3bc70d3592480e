using System.Reflection;
using Xunit.Sdk;

namespace Kravel.Backend.Tests.Support;

/// <summary>Runs a theory against SQLite.</summary>
public sealed class OnSqliteAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Store.Sqlite]];
}

/// <summary>Runs a theory against PostgreSQL when KRAVEL_TEST_PG names a server; reports it skipped otherwise.</summary>
public sealed class OnPostgresAttribute : DataAttribute
{
    public OnPostgresAttribute()
    {
        if (string.IsNullOrEmpty(PostgresScope.AdminConnectionString))
            Skip = "KRAVEL_TEST_PG is not set: the PostgreSQL run of this test is skipped (scripts/test.sh sets it).";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Store.Postgres]];
}
