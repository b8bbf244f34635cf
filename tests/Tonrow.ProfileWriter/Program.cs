
namespace Varnel.Tonrow.ProfileWriting;

// Tonrow.ProfileWriter DIR [SAVES]: the crash test's child (see ProfileWriter).
static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: Tonrow.ProfileWriter DIR [SAVES]");
            return 2;
        }
        return ProfileWriter.Run(args[0], args.Length >= 2 && int.TryParse(args[1], out var n) ? n : 0);
    }
}
