using System.Reflection;
using System.Runtime.CompilerServices;
using Thunk.Platform;

namespace Thunk.Platform.Tests;

public sealed class BackendContractTests
{
    /// <summary>A backend or an app is written against the engine's public surface: only test and benchmark code sees its internals.</summary>
    [Fact]
    public void OnlyTestsAndBenchmarksSeeTheEnginesInternals()
    {
        var friends = typeof(Engine).Assembly.GetCustomAttributes<InternalsVisibleToAttribute>()
            .Select(a => a.AssemblyName)
            .Order(StringComparer.Ordinal);

        Assert.Equal(["Thunk.Bench", "Thunk.Platform.Tests"], friends);
    }
}
