using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tallowick.Server.Tests.Support;

/// <summary>A test that runs once against SQLite and once against PostgreSQL. The method takes the
/// backend name ("sqlite" or "postgres") as its one argument. Without the environment variable
/// TALLOWICK_TEST_PG the PostgreSQL run is reported as skipped.</summary>
[XunitTestCaseDiscoverer("Tallowick.Server.Tests.Support.BackendFactDiscoverer", "Tallowick.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BackendFactAttribute : FactAttribute;

public sealed class BackendFactDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        var display = options.MethodDisplayOrDefault();
        var displayOptions = options.MethodDisplayOptionsOrDefault();
        yield return new XunitTestCase(sink, display, displayOptions, method, [TestServers.Sqlite]);
        if (TestServers.PostgresConnectionString is null)
            yield return new XunitSkippedDataRowTestCase(sink, display, displayOptions, method,
                "PostgreSQL run skipped: set TALLOWICK_TEST_PG to a connection string (.ci/setup-postgres.sh does)", [TestServers.Postgres]);
        else
            yield return new XunitTestCase(sink, display, displayOptions, method, [TestServers.Postgres]);
    }
}

/// <summary>A test that needs PostgreSQL; skipped with the reason when TALLOWICK_TEST_PG is not set.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestServers.PostgresConnectionString is null)
            Skip = "needs PostgreSQL: set TALLOWICK_TEST_PG to a connection string (.ci/setup-postgres.sh does)";
    }
}
