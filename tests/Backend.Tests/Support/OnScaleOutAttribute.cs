using System.Reflection;
using Xunit.Sdk;

namespace Kravel.Backend.Tests.Support;

/// <summary>Runs a test of several servers over one PostgreSQL and one Redis (KRAVEL_TEST_PG and KRAVEL_TEST_REDIS, set by scripts/test.sh).</summary>
public sealed class OnScaleOutAttribute : DataAttribute
{
    public static string? Redis => Environment.GetEnvironmentVariable("KRAVEL_TEST_REDIS");

    public OnScaleOutAttribute()
    {
        if (string.IsNullOrEmpty(PostgresScope.AdminConnectionString) || string.IsNullOrEmpty(Redis))
            Skip = "KRAVEL_TEST_PG or KRAVEL_TEST_REDIS is not set: the scale-out test is skipped (scripts/test.sh sets both).";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Store.Postgres]];
}
