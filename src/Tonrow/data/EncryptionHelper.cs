using System.Security.Cryptography;
using System.Text;
using Varnel.Platform;

namespace Varnel.Tonrow.Data;

/// <summary>
/// Password-based AES-256-CBC (PKCS#7) over UTF-16LE text. The key is the first 32 bytes of
/// PBKDF2-HMAC-SHA1 (1000 iterations) over the password's UTF-8 bytes and the salt's UTF-16LE
/// bytes; the derivation is restarted for the IV, so the IV is the key's first 16 bytes. Files
/// written by earlier versions of the game use exactly this form, so it must not change.
/// </summary>
public static class EncryptionHelper
{
    public const int ITERATIONS = 1000;
    const int KEY_BYTES = 256 / 8;
    const int IV_BYTES = 128 / 8;

    /// <summary>Makes every operation fail inside the cipher, to test what callers do then.</summary>
    internal static bool FailForTests;

    /// <summary>The cipher bytes, or null (with a warning) when anything fails.</summary>
    public static byte[] Encrypt(string dataToEncrypt, string password, string salt)
    {
        byte[] key = null, iv = null;
        try
        {
            if (dataToEncrypt == null) throw new ArgumentNullException(nameof(dataToEncrypt));
            if (FailForTests) throw new System.Security.Cryptography.CryptographicException("simulated cipher failure");
            (key, iv) = DeriveKeyAndIV(password, salt);
            using var aes = NewCipher(key);
            return aes.EncryptCbc(Encoding.Unicode.GetBytes(dataToEncrypt), iv, PaddingMode.PKCS7);
        }
        catch (Exception e)
        {
            Log.Warning(e.ToString());
            return null;
        }
        finally
        {
            if (key != null) CryptographicOperations.ZeroMemory(key);
            if (iv != null) CryptographicOperations.ZeroMemory(iv);
        }
    }

    /// <summary>The plain text, or the empty text (with a warning) when anything fails, such as a wrong password.</summary>
    public static string Decrypt(byte[] dataToDecrypt, string password, string salt)
    {
        byte[] key = null, iv = null;
        try
        {
            if (dataToDecrypt == null) throw new ArgumentNullException(nameof(dataToDecrypt));
            (key, iv) = DeriveKeyAndIV(password, salt);
            using var aes = NewCipher(key);
            return Encoding.Unicode.GetString(aes.DecryptCbc(dataToDecrypt, iv, PaddingMode.PKCS7));
        }
        catch (Exception e)
        {
            Log.Warning(e.ToString());
            return "";
        }
        finally
        {
            if (key != null) CryptographicOperations.ZeroMemory(key);
            if (iv != null) CryptographicOperations.ZeroMemory(iv);
        }
    }

    /// <summary>The key and the IV for a password and salt (exposed for tests).</summary>
    internal static (byte[] key, byte[] iv) DeriveKeyAndIV(string password, string salt)
    {
        if (password == null) throw new ArgumentNullException(nameof(password));
        byte[] saltBytes = Encoding.Unicode.GetBytes(salt ?? "");
        byte[] pass = Encoding.UTF8.GetBytes(password);
        byte[] key = Rfc2898DeriveBytes.Pbkdf2(pass, saltBytes, ITERATIONS, HashAlgorithmName.SHA1, KEY_BYTES);
        // A restarted derivation yields the same stream again, so the IV is the head of the key.
        byte[] iv = Rfc2898DeriveBytes.Pbkdf2(pass, saltBytes, ITERATIONS, HashAlgorithmName.SHA1, IV_BYTES);
        CryptographicOperations.ZeroMemory(pass);
        return (key, iv);
    }

    static Aes NewCipher(byte[] key)
    {
        var aes = Aes.Create();
        aes.KeySize = KEY_BYTES * 8;
        aes.BlockSize = IV_BYTES * 8;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = key;
        return aes;
    }
}
