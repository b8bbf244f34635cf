using System.Runtime.CompilerServices;

namespace Varnel.Tonrow.Bench;

static class BenchHost
{
    // Benchmarks of the engine alone run under the game's settings too.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Configure() => GameHost.Configure();
}
