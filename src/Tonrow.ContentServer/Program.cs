using Microsoft.Extensions.Configuration;

namespace Varnel.Tonrow.ContentServer;

// Tonrow content server:
//   dotnet run --project src/Tonrow.ContentServer -- --content content --urls http://127.0.0.1:5080
//   [--public-url https://songs.example.org] [--key 32-CHARACTER-KEY --iv 16-CHARACTERS]
static class Program
{
    public static int Main(string[] args)
    {
        var config = new ConfigurationBuilder()
            .AddEnvironmentVariables("TONROW_")
            .AddCommandLine(args)
            .Build();

        var options = new ContentServerOptions
        {
            ContentRoot = ResolveContentFolder(config["content"]),
        };
        options.Urls = Setting("urls") ?? options.Urls;
        options.PublicUrl = Setting("public-url", "PUBLIC_URL");
        options.Key = Setting("key", "REMOTE_KEY") ?? options.Key;
        options.IV = Setting("iv", "REMOTE_IV") ?? options.IV;

        try
        {
            var app = ContentServerApp.Build(options);
            Console.WriteLine($"Serving {Path.GetFullPath(options.ContentRoot)} at {options.Urls}" +
                              (options.PublicUrl != null ? $", known to players as {options.PublicUrl}" : ""));
            app.Run();
            return 0;
        }
        catch (Exception e) when (e is DirectoryNotFoundException or ArgumentException or IOException)
        {
            Console.Error.WriteLine("tonrow-content-server: " + e.Message);
            return 2;
        }

        // A flag's value, else its TONROW_ variable's; null when neither gives one.
        string Setting(string flag, string variable = null)
        {
            string v = config[flag] ?? (variable == null ? null : config[variable]);
            return string.IsNullOrEmpty(v) ? null : v;
        }

        // The folder as given (from the working directory); a relative one not found there is looked for
        // in the checkout the program was built from; with none given, the checkout's content/.
        static string ResolveContentFolder(string given)
        {
            if (!string.IsNullOrEmpty(given) && (Path.IsPathRooted(given) || Directory.Exists(given))) return Path.GetFullPath(given);
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                if (!File.Exists(Path.Combine(d.FullName, "Tonrow.slnx"))) continue;
                var c = Path.Combine(d.FullName, given ?? "content");
                if (Directory.Exists(c)) return c;
            }
            return Path.GetFullPath(given ?? "content");
        }
    }
}
