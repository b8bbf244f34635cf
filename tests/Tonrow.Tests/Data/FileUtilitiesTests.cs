/*
 * Pins down how files are stored: where relative names land, the exact bytes of plain and
 * encrypted text, the JSON form of records, and the answers to bad input. Most tests write through
 * FileUtilities and then read the disk directly, so that a mistake shared by saving and loading
 * cannot hide. Failures are expected as null plus a log line, with the existing file left
 * untouched. The cipher test works on EncryptionHelper alone and needs no DataWorld.
 */
using System.Text;
using Varnel.Platform;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Tests.Data;

[Collection("World")]
public class FileUtilitiesTests
{
    /// <summary>
    /// The defaults 7 and "x" differ from what C# gives an unset field, so a key missing from the
    /// JSON can be told from one that was read as zero or null.
    /// </summary>
    public class Rec { public int a = 7; public string b = "x"; public List<int> c = new(); public Kind k; }
    public enum Kind { Zero, One, Two }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_paths_do_nothing(string path)
    {
        using var w = new DataWorld();
        Assert.Null(FileUtilities.LoadFile(path));
        // SaveFile returns the full path it wrote, and null when it wrote nothing.
        Assert.Null(FileUtilities.SaveFile(new byte[] { 1 }, path));
        Assert.False(FileUtilities.IsFileExist(path));
        FileUtilities.DeleteFile(path);
        Assert.Empty(Directory.GetFileSystemEntries(w.Dir));
    }

    [Fact]
    public void Relative_names_land_in_the_data_folder_and_folders_are_made()
    {
        using var w = new DataWorld();
        Assert.Equal(w.Dir + Path.DirectorySeparatorChar + "user_data", FileUtilities.GetWritablePath("user_data"));
        var full = FileUtilities.SaveFile(new byte[] { 1, 2, 3 }, "sub/dir/f.bin");
        Assert.Equal(Path.Combine(w.Dir, "sub", "dir", "f.bin"), full);
        Assert.True(FileUtilities.IsFileExist("sub/dir/f.bin"));
        // Passing true says the path is already a full one, so it is not placed under the data
        // folder.
        Assert.True(FileUtilities.IsFileExist(full, true));
        Assert.False(FileUtilities.IsFileExist("sub", false)); // a folder is not a file
        Assert.Equal(new byte[] { 1, 2, 3 }, FileUtilities.LoadFile("sub/dir/f.bin"));
        FileUtilities.DeleteFile("sub/dir/f.bin");
        Assert.False(File.Exists(full));
        Assert.Empty(Directory.GetFiles(Path.Combine(w.Dir, "sub", "dir"))); // no temporary file left over
    }

    [Fact]
    public void Plain_text_round_trips_byte_for_byte()
    {
        using var w = new DataWorld();
        const string text = "héllo \"ünïcode\" ✓ 日本\n";
        // An empty password when saving and a null one when loading both mean plain text.
        FileUtilities.SaveFileWithPassword(text, "plain", "");
        // UTF8Encoding(false) produces no byte order mark, so a mark at the head of the file would
        // fail here.
        Assert.Equal(new UTF8Encoding(false).GetBytes(text), File.ReadAllBytes(w.PathOf("plain")));
        Assert.Equal(text, FileUtilities.LoadFileWithPassword("plain", null));
    }

    [Fact]
    public void Encrypted_text_needs_the_same_password()
    {
        using var w = new DataWorld();
        const string text = "{\"a\":1,\"é\":\"日本\"}";
        FileUtilities.SaveFileWithPassword(text, "secret", "abc1234");
        var onDisk = File.ReadAllText(w.PathOf("secret"));
        Assert.DoesNotContain("\"a\"", onDisk);
        // FromBase64String skips white space, so any line break in the file would be lost on
        // encoding again and the texts would differ.
        Assert.Equal(onDisk, Convert.ToBase64String(Convert.FromBase64String(onDisk))); // standard Base64, padded, one line
        Assert.Equal(text, FileUtilities.LoadFileWithPassword("secret", "abc1234"));
        Assert.Null(FileUtilities.LoadFileWithPassword("secret", "xyz9876"));
        Assert.True(w.Lines(LogLevel.Warning).Count > 0);
        Assert.Equal(onDisk, File.ReadAllText(w.PathOf("secret"))); // a failed read leaves the file alone
    }

    [Fact]
    public void The_cipher_is_pbkdf2_sha1_aes_cbc_with_the_key_head_as_iv()
    {
        // An independent rebuild of the stored form, so a change of algorithm breaks this test.
        var (key, iv) = EncryptionHelper.DeriveKeyAndIV("abc1234", "");
        Assert.Equal(32, key.Length);
        // The IV is the first 16 of the 32 key bytes, so both follow from the password and salt
        // and neither is stored with the file.
        Assert.Equal(key.Take(16), iv);
        // Changing the iteration count, hash or key length would make files already saved on a
        // device unreadable.
        var expectedKey = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes("abc1234"), Array.Empty<byte>(), 1000,
            System.Security.Cryptography.HashAlgorithmName.SHA1, 32);
        Assert.Equal(expectedKey, key);
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = expectedKey;
        var cipher = EncryptionHelper.Encrypt("hi", "abc1234", "");
        var plain = aes.DecryptCbc(cipher, expectedKey.AsSpan(0, 16), System.Security.Cryptography.PaddingMode.PKCS7);
        // The text is encrypted as UTF-16, so "hi" is four bytes before padding, although files
        // without a password hold UTF-8.
        Assert.Equal(Encoding.Unicode.GetBytes("hi"), plain);
        Assert.Equal("hi", EncryptionHelper.Decrypt(cipher, "abc1234", ""));
        // Decrypt answers a wrong password with an empty string; LoadFileWithPassword turns that
        // failure into null.
        Assert.Equal("", EncryptionHelper.Decrypt(cipher, "abc1235", ""));
    }

    /// <summary>
    /// The first two contents hold characters outside the Base64 alphabet. The third decodes to 3
    /// bytes, less than one 16-byte AES block.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!!")]
    [InlineData("{\"a\":1}")]
    [InlineData("AAAA")] // valid Base64, too short to be a cipher
    public void A_damaged_encrypted_file_reads_as_a_failed_decryption(string content)
    {
        using var w = new DataWorld();
        File.WriteAllText(w.PathOf("db"), content);
        Assert.Null(FileUtilities.LoadFileWithPassword("db", "abc1234"));
        Assert.Null(FileUtilities.DeserializeObjectFromFile<Rec>("db", "abc1234"));
        Assert.True(w.Logged("Can't decrypt file " + w.PathOf("db"), LogLevel.Warning));
        Assert.Equal(content, File.ReadAllText(w.PathOf("db")));
    }

    [Fact]
    public void A_failed_encryption_writes_nothing()
    {
        using var w = new DataWorld();
        File.WriteAllText(w.PathOf("keep"), "old");
        // The switch is static and would make encryption fail in later tests too, hence the
        // finally block that turns it off.
        EncryptionHelper.FailForTests = true;
        try
        {
            Assert.Null(FileUtilities.SaveFileWithPassword("new", "keep", "abc1234"));
            FileUtilities.SerializeObjectToFile(new Rec(), "fresh", "abc1234");
        }
        finally { EncryptionHelper.FailForTests = false; }
        // Encryption has to succeed before the target file is opened, or the old content would be
        // gone by now.
        Assert.Equal("old", File.ReadAllText(w.PathOf("keep")));
        Assert.False(File.Exists(w.PathOf("fresh")));
        Assert.Single(Directory.GetFiles(w.Dir)); // no temporary file either
        Assert.Null(EncryptionHelper.Encrypt("x", null, ""));
    }

    [Fact]
    public void Records_are_compact_json_in_field_order()
    {
        using var w = new DataWorld();
        FileUtilities.SerializeObjectToFile(new Rec { a = 3, c = { 1, 2 }, k = Kind.Two }, "rec", "");
        // Enums are written as numbers, so reordering the members of a saved enum changes the
        // meaning of files already stored.
        Assert.Equal("{\"a\":3,\"b\":\"x\",\"c\":[1,2],\"k\":2}", File.ReadAllText(w.PathOf("rec")));
        // A null record creates no file at all, not one containing the word null.
        FileUtilities.SerializeObjectToFile<Rec>(null, "none", "");
        Assert.False(File.Exists(w.PathOf("none")));

        var back = FileUtilities.DeserializeObjectFromFile<Rec>("rec", "");
        Assert.Equal(3, back.a);
        Assert.Equal(Kind.Two, back.k);

        // Missing keys keep the defaults, unknown keys are ignored.
        var partial = FileUtilities.DeserializeObjectFromText<Rec>("{\"b\":\"y\",\"zzz\":5}");
        // The field initialiser has run before the JSON is applied, so the absent key leaves 7 in
        // place.
        Assert.Equal(7, partial.a);
        Assert.Equal("y", partial.b);

        FileUtilities.SerializeObjectToFile(new Rec(), "enc", "pw12345");
        Assert.Equal(7, FileUtilities.DeserializeObjectFromFile<Rec>("enc", "pw12345").a);
    }

    [Fact]
    public void Missing_and_empty_inputs_are_reported_not_thrown()
    {
        using var w = new DataWorld();
        Assert.Null(FileUtilities.DeserializeObjectFromFile<Rec>("nope", ""));
        Assert.True(w.Logged(w.PathOf("nope") + " not exist, returning null"));
        Assert.Null(FileUtilities.DeserializeObjectFromText<Rec>(""));
        Assert.True(w.Logged("Trying to de-serialize object from empty text T_T, wtf man?", LogLevel.Warning));
        // Malformed JSON ends in null like empty text does, so callers have a single failure
        // result to test for.
        Assert.Null(FileUtilities.DeserializeObjectFromText<Rec>("{broken"));
    }
}
