namespace Varnel.Tonrow.Data;

/// <summary>
/// A 32-bit FNV-1a hash over the UTF-16 code units of a text. Unlike string.GetHashCode it is the
/// same on every run and machine, so a re-download of the same URL lands on the same file.
/// </summary>
public static class StableHash
{
    public static int Hash32(string text)
    {
        unchecked
        {
            uint h = 2166136261;
            if (text != null)
            {
                foreach (char c in text)
                {
                    h = (h ^ (byte)c) * 16777619;
                    h = (h ^ (byte)(c >> 8)) * 16777619;
                }
            }
            return (int)h;
        }
    }
}
