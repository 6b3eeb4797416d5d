/*
 * Checks the static helpers of ToolManager: password encryption, the phone number rule, byte sizes
 * as text, form building and the cache size. Encryption takes its key from the process-wide
 * AppSettings and size texts follow the current culture, so tests change both and Dispose puts
 * them back. Cipher texts are checked by decrypting them with the sandbox's PasswordCipher and
 * against known answers. The cache test redirects the settings to a temporary folder of its own.
 */
using System.Globalization;
using Tarvex.App.Config;
using Tarvex.App.Server;
using Tarvex.Engine;
using Tarvex.Sandbox.Crypto;

namespace Tarvex.App.Tests.Server;

/// <summary>
/// Joining the collection shares one ServerFixture and keeps xUnit from running this class in
/// parallel with others in it, which matters because they use the same process-wide settings.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ToolManagerTests(ServerFixture server) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so this holds the culture from before the test
    /// body changes it.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// Runs after failed cases too, so a changed key, path or culture does not leak into the next
    /// test.
    /// </summary>
    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        server.Use();
    }

    [Theory]
    [InlineData("", 24)]
    [InlineData("123456789012345", 24)]
    [InlineData("1234567890123456", 44)]
    [InlineData("中文密码", 24)]
    [InlineData("中文密码中文", 44)]
    public void AesEncrypt_gives_whole_blocks_in_standard_base64_that_the_server_decrypts(string plain, int length)
    {
        // Padding fills up to the next 16-byte block and adds a whole block when the text already
        // fits. 15 bytes become 16, or 24 base64 characters; 16 bytes become 32, or 44 characters.
        // Four Chinese characters are 12 bytes in UTF-8 and fit one block, six are 18 and need
        // two.
        string cipher = ToolManager.AesEncrypt(plain);

        Assert.Equal(length, cipher.Length);
        Assert.Matches("^[A-Za-z0-9+/]+={0,2}$", cipher);
        // The same text must encrypt to the same result, so nothing random may enter.
        Assert.Equal(cipher, ToolManager.AesEncrypt(plain));
        Assert.Equal(plain, new PasswordCipher(server.Settings.CipherKey).TryDecrypt(cipher));
    }

    // Known answers from `openssl enc -aes-128-cbc -K <key hex> -iv <key hex> -base64`, key and IV "0123456789abcdef".
    [Theory]
    [InlineData("", "7Uf+4FRcP6fdBw1EuG6Y2Q==")]
    [InlineData("pw", "bePzqqyufHH/iCi1tToXQg==")]
    [InlineData("中文密码", "zMxTfLqzU+YPc36yniimqg==")]
    [InlineData("1234567890123456", "1B4BxmhrFYChw2P7NIrLVj1R7aJUMPOTeAiofw7hqJr=")]
    public void AesEncrypt_matches_openssl(string plain, string cipher)
    {
        AppSettings.Use(new OperatorSettings { IPConfig = "https://a", H5Http = "https://b", CipherKey = "0123456789abcdef" });

        Assert.Equal(cipher, ToolManager.AesEncrypt(plain));
    }

    [Fact]
    public void AesEncrypt_uses_the_key_in_force()
    {
        // Encrypted under the fixture's key. The later calls must pick up the replaced settings,
        // so the key cannot be cached between calls.
        string before = ToolManager.AesEncrypt("pw");
        AppSettings.Use(new OperatorSettings { IPConfig = "https://a", H5Http = "https://b", CipherKey = "0123456789abcdef" });

        Assert.NotEqual(before, ToolManager.AesEncrypt("pw"));
        Assert.Equal("pw", new PasswordCipher("0123456789abcdef").TryDecrypt(ToolManager.AesEncrypt("pw")));
    }

    [Theory]
    [InlineData("13800000000", true)]
    [InlineData("16612345678", true)]
    [InlineData("14512345678", true)]
    [InlineData("17812345678", true)]
    [InlineData("19912345678", true)]
    [InlineData("16512345678", false)]
    [InlineData("13800000000\n", false)]
    [InlineData("13800000000\r\n", false)]
    [InlineData("14012345678", false)]
    [InlineData("17212345678", false)]
    [InlineData("12812345678", false)]
    [InlineData("1380000000", false)]
    [InlineData("138000000000", false)]
    [InlineData("138 0000000", false)]
    [InlineData("+8613800000000", false)]
    [InlineData("１３８00000000", false)]
    [InlineData("", false)]
    public void CheckPhoneNumber(string phone, bool ok)
    {
        // The newline rows matter because $ in a .NET pattern also matches before a final newline.
        // The third digit counts as well: 145 and 178 pass, 140 and 172 do not.
        Assert.Equal(ok, ToolManager.CheckPhoneNumber(phone));
    }

    [Theory]
    [InlineData(0, "0B")]
    [InlineData(1023, "1023B")]
    [InlineData(1024, "1KB")]
    [InlineData(2560, "2KB")]
    [InlineData(3584, "4KB")]
    [InlineData(1048575, "1024KB")]
    [InlineData(1048576, "1MB")]
    [InlineData(1572864, "1.5MB")]
    [InlineData(1179648, "1.12MB")] // 1.125 MB: the tie goes to the even digit
    [InlineData(1075838976, "1GB")] // 1.00195 GB
    [InlineData(1610612736, "1.5GB")]
    [InlineData(2147483648d * 1024, "2048GB")]
    [InlineData(1_099_511_627_776_000, "1024000GB")]
    public void ByteConversion(double bytes, string text)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        // Units step by 1024 and stop at GB. The unit is chosen before rounding, so 1048575 bytes
        // is 1023.999 KB and gives "1024KB", not "1MB". Ties go to the even digit: 2.5 KB gives 2
        // and 3.5 KB gives 4.
        Assert.Equal(text, ToolManager.ByteConversion(bytes));
    }

    [Theory]
    [InlineData("de-DE", 1572864, "1,5MB")]
    [InlineData("de-DE", 1048575, "1024KB")]
    [InlineData("en-US", 1_073_741_824_000, "1000GB")]
    public void ByteConversion_uses_the_current_cultures_separator_and_no_grouping(string culture, double bytes, string text)
    {
        CultureInfo.CurrentCulture = new CultureInfo(culture);

        // 1_073_741_824_000 bytes is exactly 1000 GB, which would read "1,000GB" in en-US if
        // digits were grouped.
        Assert.Equal(text, ToolManager.ByteConversion(bytes));
    }

    [Fact]
    public void CreateForm_keeps_the_entries_order()
    {
        // The encoded body follows the order of insertion, which an ordinary Dictionary does not
        // guarantee.
        var form = ToolManager.CreateForm(new OrderedDictionary<string, string> { ["username"] = "x", ["password"] = "y", ["a"] = "z" });

        Assert.Equal(["username", "password", "a"], form.Fields.Select(f => f.Key));
        Assert.Equal("username=x&password=y&a=z", System.Text.Encoding.ASCII.GetString(form.Encode()));
    }

    [Fact]
    public void GetCacheSize_measures_the_engines_content_package_cache_only()
    {
        string root = Directory.CreateTempSubdirectory("tarvex-cache-").FullName;
        try
        {
            var paths = new EnginePaths(Path.Combine(root, "data"), Path.Combine(root, "assets"), Path.Combine(root, "pics"));
            server.Use(paths);
            // Nothing has been put in the cache yet, and that must read as zero instead of
            // failing.
            Assert.Equal("0B", ToolManager.GetCacheSize("ignored"));
            Directory.CreateDirectory(Path.Combine(paths.ContentPackageCache, "a", "b"));
            File.WriteAllBytes(Path.Combine(paths.ContentPackageCache, "one"), new byte[1024 * 1024]);
            // The nested file shows that subfolders count: 1048576 + 524288 = 1572864 bytes, which
            // is 1.5 MB.
            File.WriteAllBytes(Path.Combine(paths.ContentPackageCache, "a", "b", "two"), new byte[512 * 1024]);
            File.WriteAllBytes(Path.Combine(paths.PersistentData, "chapter.mp4"), new byte[4096]);
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

            Assert.Equal("1.5MB", ToolManager.GetCacheSize("/anything"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
