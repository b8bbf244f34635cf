/*
 * Trains a forest of yes/no decision trees and returns it as a TuneNotes.Forest. Fit sorts each
 * feature into bins, then adds trees one by one, each correcting the error left by the scores so
 * far. Features are searched in parallel, each task filling only its own slot, and the winner is
 * picked serially, so thread timing does not affect the result.
 */
using Varnel.Tonrow.Songs;

namespace Varnel.Tonrow.TuneModel;

/// <summary>
/// Gradient-boosted trees of log-loss on binned features (quantile edges per feature), every tree of
/// the same depth, written as the importer reads them: a tree's inner nodes level by level (node k's
/// children 2k+1 and 2k+2; a row goes left when its value is under the node's threshold), then its
/// leaves left to right.
/// </summary>
internal sealed class Boosting
{
    /// <summary>
    /// Bin numbers are stored as bytes, so Bins must not exceed 256.
    /// </summary>
    public int Trees = 200, Depth = 5, Bins = 32;
    /// <summary>
    /// MinWeight limits the sum of p(1 - p) on each side of a split, not the row count. A row adds
    /// at most 0.25, so 5.0 takes at least 20 rows.
    /// </summary>
    public double Rate = 0.15, L2 = 5.0, MinWeight = 5.0;

    /// <summary>
    /// Needs at least one row, rows of equal width and a label for each row.
    /// </summary>
    public TuneNotes.Forest Fit(IReadOnlyList<double[]> x, IReadOnlyList<bool> y)
    {
        int n = x.Count, d = x[0].Length;
        var edges = new double[d][];
        var bin = new byte[d][];
        Parallel.For(0, d, f =>
        {
            var column = new double[n];
            for (int i = 0; i < n; i++) column[i] = x[i][f];
            var sorted = (double[])column.Clone();
            Array.Sort(sorted);
            var e = new SortedSet<double>();
            for (int q = 1; q < Bins; q++) e.Add(sorted[(long)n * q / Bins]);
            // No value lies under the smallest one, so an edge there would split nothing off.
            e.Remove(sorted[0]);
            edges[f] = e.ToArray();
            var b = new byte[n];
            for (int i = 0; i < n; i++)
            {
                int k = Array.BinarySearch(edges[f], column[i]);
                // The bin is the number of edges at or below the value: with edges 2 and 5, the
                // values 1, 2, 3 and 5 get bins 0, 1, 1 and 2. Thus bin <= b means exactly value <
                // edges[b].
                b[i] = (byte)(k >= 0 ? k + 1 : ~k);
            }
            bin[f] = b;
        });
        double positives = y.Count(v => v);
        // The clamp keeps the log-odds finite when all labels agree.
        double p0 = Math.Clamp(positives / n, 0.01, 0.99);
        double baseScore = Math.Round(Math.Log(p0 / (1 - p0)), 5);
        var score = new double[n];
        Array.Fill(score, baseScore);
        var g = new double[n];
        var h = new double[n];
        var node = new int[n];
        int inner = (1 << Depth) - 1, leafCount = 1 << Depth;
        var features = new List<int>();
        var thresholds = new List<double>();
        var leaves = new List<double>();
        for (int t = 0; t < Trees; t++)
        {
            for (int i = 0; i < n; i++)
            {
                double p = 1 / (1 + Math.Exp(-Math.Clamp(score[i], -30, 30)));
                g[i] = p - (y[i] ? 1 : 0);
                h[i] = p * (1 - p);
                node[i] = 0;
            }
            for (int level = 0; level < Depth; level++)
            {
                // Level 2, for example, holds the four nodes 3 to 6.
                int first = (1 << level) - 1, count = 1 << level;
                // Per feature, the sums of g and h in each bin of each node of this level.
                var best = new (double gain, int f, int b)[d][];
                Parallel.For(0, d, f =>
                {
                    var hg = new double[count, Bins + 1];
                    var hh = new double[count, Bins + 1];
                    var b = bin[f];
                    for (int i = 0; i < n; i++)
                    {
                        int k = node[i] - first;
                        hg[k, b[i]] += g[i];
                        hh[k, b[i]] += h[i];
                    }
                    var mine = new (double, int, int)[count];
                    for (int k = 0; k < count; k++)
                    {
                        double G = 0, H = 0;
                        for (int q = 0; q <= Bins; q++) { G += hg[k, q]; H += hh[k, q]; }
                        (double gain, int f, int b) top = (1e-12, -1, 0);
                        double gl = 0, hl = 0;
                        for (int q = 0; q < edges[f].Length; q++)
                        {
                            gl += hg[k, q]; hl += hh[k, q];
                            double gr = G - gl, hr = H - hl;
                            if (hl < MinWeight || hr < MinWeight) continue;
                            // How much the two sides explain beyond their parent, with L2 damping
                            // small nodes.
                            double gain = gl * gl / (hl + L2) + gr * gr / (hr + L2) - G * G / (H + L2);
                            if (gain > top.gain) top = (gain, f, q);
                        }
                        mine[k] = top;
                    }
                    best[f] = mine;
                });
                var split = new (int f, int b)[count];
                for (int k = 0; k < count; k++)
                {
                    (double gain, int f, int b) top = (1e-12, -1, 0);
                    for (int f = 0; f < d; f++) if (best[f][k].gain > top.gain) top = best[f][k];
                    split[k] = (top.f, top.b);
                    features.Add(Math.Max(0, top.f));
                    // A node without a useful split sends its rows left, here by a huge threshold
                    // and in training by f < 0, so both agree.
                    thresholds.Add(top.f < 0 ? 1e300 : edges[top.f][top.b]);
                }
                for (int i = 0; i < n; i++)
                {
                    int k = node[i] - first;
                    var (f, b) = split[k];
                    bool left = f < 0 || bin[f][i] <= b;
                    node[i] = 2 * node[i] + (left ? 1 : 2);
                }
            }
            var sg = new double[leafCount];
            var sh = new double[leafCount];
            for (int i = 0; i < n; i++) { sg[node[i] - inner] += g[i]; sh[node[i] - inner] += h[i]; }
            var leaf = new double[leafCount];
            // With sums -10 and 15 the leaf is 0.15 × 10 / 20 = 0.075. Adding 0.0 turns a negative
            // zero, as in an empty leaf, into plain zero.
            for (int k = 0; k < leafCount; k++) leaf[k] = Math.Round(-Rate * sg[k] / (sh[k] + L2), 5) + 0.0;
            leaves.AddRange(leaf);
            // Scores grow by the rounded leaves, so later trees train on what the stored forest
            // will yield.
            for (int i = 0; i < n; i++) score[i] += leaf[node[i] - inner];
        }
        return new TuneNotes.Forest(baseScore, features.ToArray(), thresholds.ToArray(), leaves.ToArray(), Depth);
    }
}
