/*
 * Splits a command's words into positional values, options and flags in one pass from left to
 * right. Parse must be told the flag names, because it otherwise takes the word after a "--name"
 * as its value. It does not judge names itself, so callers run Expect next and then read values
 * through the getters.
 */
namespace Varnel.Tonrow.SongTool;

/// <summary>Command-line arguments of one command: positional values, "--name value" options and "--flag" switches.</summary>
public sealed class SongToolArgs
{
    public readonly List<string> Positional = new();
    readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);
    readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    /// <param name="flagNames">Options that take no value.</param>
    public static SongToolArgs Parse(string[] args, params string[] flagNames)
    {
        var result = new SongToolArgs();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // A bare "--" or a word with a single dash counts as positional.
            if (a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2)
            {
                var name = a.Substring(2);
                if (Array.IndexOf(flagNames, name) >= 0) { result._flags.Add(name); continue; }
                if (i + 1 >= args.Length) throw new ArgumentException($"option --{name} needs a value");
                // The next word is taken whatever it looks like, so "--number -5" gives "-5", and
                // a repeated option keeps its last value.
                result._options[name] = args[++i];
            }
            else result.Positional.Add(a);
        }
        return result;
    }

    public bool Flag(string name) => _flags.Contains(name);
    public bool Has(string name) => _options.ContainsKey(name);
    public string Get(string name, string fallback = null) => _options.TryGetValue(name, out var v) ? v : fallback;

    public string Required(string name) =>
        _options.TryGetValue(name, out var v) && v.Length > 0 ? v : throw new ArgumentException($"--{name} is required");

    /// <summary>
    /// The fallback applies only when the option is absent; text that is no number, or one beyond
    /// int such as 3000000000, throws.
    /// </summary>
    public int GetInt(string name, int fallback)
    {
        if (!_options.TryGetValue(name, out var v)) return fallback;
        if (!int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n))
            throw new ArgumentException($"--{name} needs a whole number, not '{v}'");
        return n;
    }

    /// <summary>
    /// Flags are included, so a command must list its flags in Expect too.
    /// </summary>
    public IEnumerable<string> OptionNames => _options.Keys.Concat(_flags);

    /// <summary>Refuses options the command does not know, so a typo is not silently ignored.</summary>
    public void Expect(params string[] known)
    {
        foreach (var n in OptionNames)
            if (Array.IndexOf(known, n) < 0) throw new ArgumentException($"unknown option --{n}");
    }
}
