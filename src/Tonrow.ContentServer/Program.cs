using Microsoft.Extensions.Configuration;
using Varnel.Tonrow.ContentServer;

if (args.Length >= 2 && args[0] == "profile-writer")
    return ProfileWriter.Run(args[1], args.Length >= 3 && int.TryParse(args[2], out var n) ? n : 0);

// Tonrow content server:
//   dotnet run --project src/Tonrow.ContentServer -- --content content --urls http://127.0.0.1:5080
//   [--key 32-CHARACTER-KEY --iv 16-CHARACTERS]
//   dotnet run --project src/Tonrow.ContentServer -- profile-writer DIR [SAVES]   (the crash test's child)
var config = new ConfigurationBuilder()
    .AddEnvironmentVariables("TONROW_")
    .AddCommandLine(args)
    .Build();

var options = new ContentServerOptions
{
    ContentRoot = config["content"] ?? FindContentFolder(),
};
if (!string.IsNullOrEmpty(config["urls"])) options.Urls = config["urls"];
if (!string.IsNullOrEmpty(config["key"] ?? config["REMOTE_KEY"])) options.Key = config["key"] ?? config["REMOTE_KEY"];
if (!string.IsNullOrEmpty(config["iv"] ?? config["REMOTE_IV"])) options.IV = config["iv"] ?? config["REMOTE_IV"];

try
{
    var app = ContentServerApp.Build(options);
    Console.WriteLine($"Serving {Path.GetFullPath(options.ContentRoot)} at {options.Urls}");
    app.Run();
    return 0;
}
catch (Exception e) when (e is DirectoryNotFoundException or ArgumentException or IOException)
{
    Console.Error.WriteLine("tonrow-content-server: " + e.Message);
    return 2;
}

// The repository's content/ folder when run from a checkout.
static string FindContentFolder()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
    {
        var c = Path.Combine(d.FullName, "content");
        if (Directory.Exists(c) && File.Exists(Path.Combine(d.FullName, "Tonrow.slnx"))) return c;
    }
    return Path.Combine(Directory.GetCurrentDirectory(), "content");
}
