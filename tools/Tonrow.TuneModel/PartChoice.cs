/*
 * Measures and fits the linear weights that pick out a file's tune part. Report loads each file as
 * one feature row per part plus the index of the part named MELODY, then scores held-out folds by
 * fitting on the other files and checking whether Best lands on that index. A last Fit on all the
 * loaded files gives the printed weights, shown beside the accuracy of the weights in TuneParts.
 * Fit takes Newton steps, each solved as a linear system by Solve.
 */
using Varnel.Tonrow.Songs;

namespace Varnel.Tonrow.TuneModel;

/// <summary>
/// The weights of the part score (TuneParts.Weights): a conditional logit over each file's parts (a
/// softmax of w·x), fitted by Newton's method with an L2 penalty, so that the MELODY part wins.
/// </summary>
internal static class PartChoice
{
    /// <summary>
    /// Enters both the gradient and the Hessian's diagonal in Fit, which keeps the system solvable
    /// even when a feature is the same for all parts.
    /// </summary>
    const double L2 = 1.0;
    const int ITERATIONS = 15;

    /// <summary>
    /// Truth indexes Rows, and is -1 when no part is named MELODY; Report drops such files before
    /// Fit uses it as an index.
    /// </summary>
    sealed record File_(double[][] Rows, int Truth);

    public static void Report(List<string> files, int folds)
    {
        var all = files.AsParallel().AsOrdered().Select(Load).Where(f => f != null && f.Truth >= 0 && f.Rows.Length > 1).ToList();
        // The fixed seed gives the same folds on each run over the same files.
        var rng = new Random(1);
        var order = Enumerable.Range(0, all.Count).OrderBy(_ => rng.Next()).ToList();
        int right = 0;
        for (int fold = 0; fold < folds; fold++)
        {
            // k is the place in the shuffled order, not the file's index: with 3 folds, fold 0
            // holds out places 0, 3, 6 and so on.
            var w = Fit(order.Where((_, k) => k % folds != fold).Select(i => all[i]!).ToList());
            right += order.Where((_, k) => k % folds == fold).Count(i => Best(all[i]!, w) == all[i]!.Truth);
        }
        if (folds > 0) Console.WriteLine($"parts: held out ({folds}-fold, {all.Count} files): the tune part chosen in {right / (double)all.Count:P1}");
        var final = Fit(all!);
        Console.WriteLine($"part weights (TuneParts.Weights): {{ {string.Join(", ", final.Select(v => Math.Round(v, 4).ToString(System.Globalization.CultureInfo.InvariantCulture)))} }}; " +
                          $"in sample the tune part chosen in {all.Count(f => Best(f!, final) == f!.Truth) / (double)all.Count:P1}, " +
                          $"with the importer's weights in {all.Count(f => Best(f!, TuneParts.Weights) == f!.Truth) / (double)all.Count:P1}");
    }

    static File_? Load(string path)
    {
        var piece = MidiPiece.Read(File.ReadAllBytes(path));
        var d = TuneParts.DescribeAll(piece.Parts, piece.Division);
        if (d == null) return null;
        return new File_(d.Profiles.Select(p => TuneParts.Row(p, d.MeanVelocity, d.MostOnsets)).ToArray(),
            d.Used.FindIndex(p => p.TrackName.Trim().Equals("MELODY", StringComparison.OrdinalIgnoreCase)));
    }

    static int Best(File_ f, double[] w)
    {
        int best = 0;
        // The strict comparison leaves a tie with the earlier part.
        for (int k = 1; k < f.Rows.Length; k++) if (Dot(w, f.Rows[k]) > Dot(w, f.Rows[best])) best = k;
        return best;
    }

    static double Dot(double[] w, double[] x)
    {
        double z = 0;
        for (int i = 0; i < x.Length; i++) z += w[i] * x[i];
        return z;
    }

    static double[] Fit(List<File_> files)
    {
        int d = files[0].Rows[0].Length;
        var w = new double[d];
        for (int it = 0; it < ITERATIONS; it++)
        {
            var g = w.Select(v => L2 * v).ToArray();
            var h = new double[d, d];
            for (int a = 0; a < d; a++) h[a, a] = L2;
            foreach (var f in files)
            {
                var z = f.Rows.Select(x => Dot(w, x)).ToArray();
                // Subtracting the top score keeps Exp from overflowing and leaves the shares
                // unchanged: scores 1000 and 999 become 1 and 0.368, so 0.731 and 0.269.
                double top = z.Max();
                var e = z.Select(v => Math.Exp(v - top)).ToArray();
                double sum = e.Sum();
                var p = e.Select(v => v / sum).ToArray();
                var mean = new double[d];
                for (int a = 0; a < d; a++) for (int k = 0; k < p.Length; k++) mean[a] += p[k] * f.Rows[k][a];
                for (int a = 0; a < d; a++)
                {
                    // The expected row less the true one, which nears zero as the MELODY part
                    // takes all the probability.
                    g[a] += mean[a] - f.Rows[f.Truth][a];
                    for (int b = 0; b < d; b++)
                    {
                        double s = 0;
                        for (int k = 0; k < p.Length; k++) s += p[k] * f.Rows[k][a] * f.Rows[k][b];
                        // Adds the covariance of features a and b under p, so mean must be
                        // complete before this loop.
                        h[a, b] += s - mean[a] * mean[b];
                    }
                }
            }
            var step = Solve(h, g);
            for (int a = 0; a < d; a++) w[a] -= step[a];
        }
        return w;
    }

    /// <summary>Gaussian elimination with partial pivoting.</summary>
    static double[] Solve(double[,] a, double[] b)
    {
        int n = b.Length;
        var m = new double[n, n + 1];
        for (int r = 0; r < n; r++) { for (int c = 0; c < n; c++) m[r, c] = a[r, c]; m[r, n] = b[r]; }
        for (int c = 0; c < n; c++)
        {
            int p = c;
            for (int r = c + 1; r < n; r++) if (Math.Abs(m[r, c]) > Math.Abs(m[p, c])) p = r;
            for (int k = 0; k <= n; k++) (m[c, k], m[p, k]) = (m[p, k], m[c, k]);
            if (m[c, c] == 0) continue;
            // Clears the column above the pivot as well as below, so no back substitution is
            // needed.
            for (int r = 0; r < n; r++)
            {
                if (r == c) continue;
                double f = m[r, c] / m[c, c];
                for (int k = c; k <= n; k++) m[r, k] -= f * m[c, k];
            }
        }
        var x = new double[n];
        for (int i = 0; i < n; i++) x[i] = m[i, i] != 0 ? m[i, n] / m[i, i] : 0;
        return x;
    }
}
