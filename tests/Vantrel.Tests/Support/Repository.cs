using System.Reflection;

namespace Vantrel.Tests.Support;

/// <summary>Where the sources this test assembly was built from live (the sample game's sources, for example).</summary>
public static class Repository
{
    public static string Root { get; } = typeof(Repository).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == "RepositoryRoot").Value!;
}
