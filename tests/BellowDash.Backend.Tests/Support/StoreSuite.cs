using Xunit.Abstractions;

namespace BellowDash.Backend.Tests.Support;

/// <summary>Why the tests of a class cannot run here: it uses a PostgreSQL fixture and no server can be had.</summary>
internal static class StoreSuite
{
    public static string? SkipReason(ITestMethod method)
    {
        var type = method.TestClass.Class.ToRuntimeType();
        var needsPostgres = type.GetInterfaces().Any(i =>
            i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IClassFixture<>) && typeof(INeedsPostgres).IsAssignableFrom(i.GetGenericArguments()[0]));
        return needsPostgres ? TestPostgres.Unavailable : null;
    }
}
