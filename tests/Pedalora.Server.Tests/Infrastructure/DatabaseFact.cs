using Xunit.Abstractions;
using Xunit.Sdk;

namespace Pedalora.Server.Tests.Infrastructure;

/// <summary>A test that runs on a database chosen by its class: classes marked
/// <see cref="OnPostgresAttribute"/> run on the PostgreSQL named by PEDALORA_TEST_POSTGRES and are
/// reported Skipped when it is not set.</summary>
[XunitTestCaseDiscoverer("Pedalora.Server.Tests.Infrastructure.DatabaseFactDiscoverer", "Pedalora.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class DatabaseFactAttribute : FactAttribute;

[AttributeUsage(AttributeTargets.Class)]
public sealed class OnPostgresAttribute : Attribute;

public sealed class DatabaseFactDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo fact)
    {
        bool postgres = method.TestClass.Class.GetCustomAttributes(typeof(OnPostgresAttribute)).Any();
        yield return postgres
            ? new PostgresTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method)
            : new XunitTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method);
    }
}

/// <summary>Skipped (never passed) while no PostgreSQL is configured.</summary>
public sealed class PostgresTestCase : XunitTestCase
{
    [Obsolete("for deserialisation only", error: true)]
    public PostgresTestCase()
    {
    }

    public PostgresTestCase(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions displayOptions, ITestMethod method)
        : base(sink, display, displayOptions, method)
    {
    }

    protected override string? GetSkipReason(IAttributeInfo factAttribute)
        => TestDatabases.PostgresConnection == null
            ? $"no PostgreSQL: set {TestDatabases.PostgresVariable} (.ci/run starts a throwaway cluster)"
            : base.GetSkipReason(factAttribute);
}
