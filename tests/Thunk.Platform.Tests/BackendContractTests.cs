using System.Reflection;
using System.Runtime.CompilerServices;
using Thunk.Platform;

namespace Thunk.Platform.Tests;

public sealed class BackendContractTests
{
    /// <summary>A backend or an app is written against the engine's public surface: neither sees its internals.</summary>
    [Fact]
    public void TheDesktopBackendAndTheAppSeeNoInternalsOfTheEngine()
    {
        var friends = typeof(Engine).Assembly.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName).ToList();

        Assert.DoesNotContain("Thunk.Platform.Desktop", friends);
        Assert.DoesNotContain("Thunk", friends);
        Assert.DoesNotContain("Thunk.Game", friends);
    }
}
