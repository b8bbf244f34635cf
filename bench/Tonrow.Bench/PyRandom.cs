using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Varnel.Tonrow.Bench;

/// <summary>
/// Python's <c>random.Random</c> (CPython 3.11): the Mersenne Twister MT19937 with CPython's seeding and
/// the methods the chart bench calls, drawing the very same numbers, so the band and blind copies made
/// here are byte for byte the files the Python bench makes from the same seed.
/// </summary>
public sealed class PyRandom
{
    const int N = 624, M = 397;
    const uint MATRIX_A = 0x9908b0dfU, UPPER_MASK = 0x80000000U, LOWER_MASK = 0x7fffffffU;

    readonly uint[] _mt = new uint[N];
    int _index;

    /// <summary>A string seed, as <c>random.Random("909:001")</c>: its UTF-8 bytes followed by their SHA-512, read as one big-endian number.</summary>
    public PyRandom(string seed)
    {
        var bytes = Encoding.UTF8.GetBytes(seed);
        Seed(new BigInteger([.. bytes, .. SHA512.HashData(bytes)], isUnsigned: true, isBigEndian: true));
    }

    /// <summary>An integer seed, as <c>random.Random(909)</c>.</summary>
    public PyRandom(long seed) => Seed(BigInteger.Abs(seed));

    void Seed(BigInteger n)
    {
        // CPython: the number's 32-bit words, least significant first, at least one.
        var le = n.ToByteArray(isUnsigned: true, isBigEndian: false);
        long bits = n.IsZero ? 0 : (long)n.GetBitLength();
        int used = bits == 0 ? 1 : (int)((bits - 1) / 32 + 1);
        var key = new uint[used];
        for (int i = 0; i < le.Length && i / 4 < used; i++) key[i / 4] |= (uint)le[i] << (8 * (i % 4));
        InitByArray(key);
    }

    void InitGenrand(uint s)
    {
        _mt[0] = s;
        for (int i = 1; i < N; i++) _mt[i] = unchecked(1812433253U * (_mt[i - 1] ^ (_mt[i - 1] >> 30)) + (uint)i);
        _index = N;
    }

    void InitByArray(uint[] key)
    {
        InitGenrand(19650218U);
        int i = 1, j = 0;
        for (int k = Math.Max(N, key.Length); k > 0; k--)
        {
            _mt[i] = unchecked((_mt[i] ^ ((_mt[i - 1] ^ (_mt[i - 1] >> 30)) * 1664525U)) + key[j] + (uint)j);
            i++; j++;
            if (i >= N) { _mt[0] = _mt[N - 1]; i = 1; }
            if (j >= key.Length) j = 0;
        }
        for (int k = N - 1; k > 0; k--)
        {
            _mt[i] = unchecked((_mt[i] ^ ((_mt[i - 1] ^ (_mt[i - 1] >> 30)) * 1566083941U)) - (uint)i);
            i++;
            if (i >= N) { _mt[0] = _mt[N - 1]; i = 1; }
        }
        _mt[0] = 0x80000000U;
    }

    uint NextUInt32()
    {
        if (_index >= N)
        {
            int k;
            uint y;
            for (k = 0; k < N - M; k++)
            {
                y = (_mt[k] & UPPER_MASK) | (_mt[k + 1] & LOWER_MASK);
                _mt[k] = _mt[k + M] ^ (y >> 1) ^ ((y & 1) != 0 ? MATRIX_A : 0);
            }
            for (; k < N - 1; k++)
            {
                y = (_mt[k] & UPPER_MASK) | (_mt[k + 1] & LOWER_MASK);
                _mt[k] = _mt[k + (M - N)] ^ (y >> 1) ^ ((y & 1) != 0 ? MATRIX_A : 0);
            }
            y = (_mt[N - 1] & UPPER_MASK) | (_mt[0] & LOWER_MASK);
            _mt[N - 1] = _mt[M - 1] ^ (y >> 1) ^ ((y & 1) != 0 ? MATRIX_A : 0);
            _index = 0;
        }
        uint r = _mt[_index++];
        r ^= r >> 11;
        r ^= (r << 7) & 0x9d2c5680U;
        r ^= (r << 15) & 0xefc60000U;
        r ^= r >> 18;
        return r;
    }

    /// <summary><c>random()</c>: 53 random bits in [0, 1).</summary>
    public double Random()
    {
        uint a = NextUInt32() >> 5, b = NextUInt32() >> 6;
        return (a * 67108864.0 + b) * (1.0 / 9007199254740992.0);
    }

    /// <summary><c>getrandbits(k)</c> for k up to 32.</summary>
    public uint GetRandBits(int k)
    {
        if (k < 0 || k > 32) throw new ArgumentOutOfRangeException(nameof(k));
        return k == 0 ? 0 : NextUInt32() >> (32 - k);
    }

    /// <summary><c>_randbelow(n)</c>: rejection sampling on n's bit length, as CPython does it.</summary>
    public int RandBelow(int n)
    {
        if (n <= 0) throw new ArgumentOutOfRangeException(nameof(n));
        int k = 32 - BitOperations.LeadingZeroCount((uint)n);
        uint r = GetRandBits(k);
        while (r >= (uint)n) r = GetRandBits(k);
        return (int)r;
    }

    public T Choice<T>(IReadOnlyList<T> seq)
    {
        if (seq.Count == 0) throw new IndexOutOfRangeException("cannot choose from an empty sequence");
        return seq[RandBelow(seq.Count)];
    }

    public void Shuffle<T>(IList<T> x)
    {
        for (int i = x.Count - 1; i > 0; i--)
        {
            int j = RandBelow(i + 1);
            (x[i], x[j]) = (x[j], x[i]);
        }
    }

    /// <summary><c>sample(population, k)</c>: a pool for small populations, a set of picks for large ones.</summary>
    public List<T> Sample<T>(IReadOnlyList<T> population, int k)
    {
        int n = population.Count;
        if (k < 0 || k > n) throw new ArgumentOutOfRangeException(nameof(k), "sample larger than population or is negative");
        var result = new List<T>(k);
        int setSize = 21;
        if (k > 5) setSize += (int)Math.Pow(4, Math.Ceiling(Math.Log(k * 3) / Math.Log(4)));
        if (n <= setSize)
        {
            var pool = population.ToList();
            for (int i = 0; i < k; i++)
            {
                int j = RandBelow(n - i);
                result.Add(pool[j]);
                pool[j] = pool[n - i - 1];
            }
        }
        else
        {
            var selected = new HashSet<int>();
            for (int i = 0; i < k; i++)
            {
                int j = RandBelow(n);
                while (selected.Contains(j)) j = RandBelow(n);
                selected.Add(j);
                result.Add(population[j]);
            }
        }
        return result;
    }
}
