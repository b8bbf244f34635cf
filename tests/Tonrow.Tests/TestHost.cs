using System.Runtime.CompilerServices;

namespace Varnel.Tonrow.Tests;

static class TestHost
{
    // Tests of the engine alone touch no game type first; they run under the game's settings all the same.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Configure() => GameHost.Configure();
}
