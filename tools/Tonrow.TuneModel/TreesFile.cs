using System.Globalization;
using System.Text;
using Varnel.Tonrow.Songs;

namespace Varnel.Tonrow.TuneModel;

/// <summary>The looks' trees as the importer's C# (TuneNotes.Trees.cs), written whole.</summary>
internal static class TreesFile
{
    public static void Write(string path, (TuneNotes.Forest[] looks, TuneNotes.Forest counter) model, double[] biases)
    {
        var looks = model.looks;
        static string Num(double v) => v >= 1e300 ? "1e300" : v.ToString("R", CultureInfo.InvariantCulture);
        int depth = looks[0].Depth, inner = (1 << depth) - 1, leaves = 1 << depth;
        var s = new StringBuilder();
        s.AppendLine("// Written by tools/Tonrow.TuneModel --cs; do not edit by hand.");
        s.AppendLine("namespace Varnel.Tonrow.Songs;").AppendLine();
        s.AppendLine("public static partial class TuneNotes").AppendLine("{");
        s.AppendLine($"    internal const int TREE_DEPTH = {depth};").AppendLine();
        s.AppendLine("    /// <summary>What each look's line adds to every note's score: the later lines lean to taking notes, as a tune note missed costs a tile.</summary>");
        s.AppendLine($"    internal static readonly double[] LineBiases = {{ {string.Join(", ", biases.Select(Num))} }};").AppendLine();
        s.AppendLine("    /// <summary>The looks in turn: the first scores every note on its own, each after it against the line before it.</summary>");
        void Forest(TuneNotes.Forest m)
        {
            int trees = m.Leaves.Length / leaves;
            s.AppendLine("        new(").AppendLine($"            {Num(m.Base)},");
            void Block<T>(T[] values, int width, Func<T, string> f)
            {
                s.AppendLine("            new[]").AppendLine("            {");
                for (int t = 0; t < trees; t++) s.AppendLine("                " + string.Join(", ", values.Skip(t * width).Take(width).Select(f)) + ",");
                s.Append("            }");
            }
            Block(m.Features, inner, v => v.ToString(CultureInfo.InvariantCulture));
            s.AppendLine(",");
            Block(m.Thresholds, inner, Num);
            s.AppendLine(",");
            Block(m.Leaves, leaves, Num);
            s.Append(')');
        }
        s.AppendLine("    internal static readonly Forest[] Looks =").AppendLine("    {");
        foreach (var m in looks)
        {
            Forest(m);
            s.AppendLine(",");
        }
        s.AppendLine("    };").AppendLine();
        s.AppendLine("    /// <summary>Whether a note is a counter-line's (a secondary melody, not the tune), from its own features.</summary>");
        s.AppendLine("    internal static readonly Forest Counter =");
        Forest(model.counter);
        s.AppendLine(";").AppendLine("}");
        File.WriteAllText(path + ".tmp", s.ToString());
        File.Move(path + ".tmp", path, overwrite: true);
    }
}
