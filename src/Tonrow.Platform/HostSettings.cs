namespace Varnel.Platform;

/// <summary>
/// What the program tells the engine about itself before anything else runs: its name, which names
/// its data folder, its messages and its environment variables, and how to find its built-in
/// resources when it runs from a build folder.
/// </summary>
public static class HostSettings
{
    static string _programName;

    /// <summary>The program's short name ("tonrow"): the data folder's name and the prefix of its messages.</summary>
    public static string ProgramName
    {
        get => _programName ?? throw new InvalidOperationException("the program has not named itself (HostSettings.ProgramName)");
        set => _programName = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    /// <summary>An environment variable of the program: its name in capitals, '_', then <paramref name="what"/>.</summary>
    public static string EnvironmentVariable(string what) => ProgramName.ToUpperInvariant() + "_" + what;

    /// <summary>
    /// A file at the top of the program's source tree: a program run from its build folder below it
    /// takes the resources of the tree's assets/. Null when there is no such tree.
    /// </summary>
    public static string SourceTreeMarker { get; set; }
}
