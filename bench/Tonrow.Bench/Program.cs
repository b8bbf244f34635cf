using BenchmarkDotNet.Running;

namespace Varnel.Tonrow.Bench;

// `tune ...`: the POP909 chart report (see TuneReport); anything else: the benchmark classes of this
// assembly, picked with --filter, e.g. --filter '*Frame*'.
static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "tune") return TuneReport.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
