// Tonrow.ProfileWriter DIR [SAVES]: the crash test's child (see ProfileWriter).
using Varnel.Tonrow.ProfileWriting;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Tonrow.ProfileWriter DIR [SAVES]");
    return 2;
}
return ProfileWriter.Run(args[0], args.Length >= 2 && int.TryParse(args[1], out var n) ? n : 0);
