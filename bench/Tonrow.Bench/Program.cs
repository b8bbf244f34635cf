using BenchmarkDotNet.Running;

namespace Varnel.Tonrow.Bench;

// Every benchmark class of this assembly; pick with --filter, e.g. --filter '*Frame*'.
static class Program
{
    public static void Main(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
