using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Tarvex.App.Config;
using Tarvex.Engine.Web;

namespace Tarvex.App.Server;

/// <summary>Small shared functions of the server layer and the account screens. No state.</summary>
public static partial class ToolManager
{
    private const double KB = 1024, MB = 1048576, GB = 1073741824;

    /// <summary>
    /// The password cipher the operator's server reads: AES-128-CBC with PKCS#7, the cipher key as both key and IV,
    /// standard Base64 without the IV. The fixed IV makes equal passwords give equal texts; that is the server's
    /// contract, not our choice.
    /// </summary>
    public static string AesEncrypt(string content)
    {
        byte[] key = Encoding.UTF8.GetBytes(AppSettings.Operator.CipherKey);
        using Aes aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(content), key, PaddingMode.PKCS7));
    }

    // "\z", not "$": "$" also matches before a final line break, which would let "13800000000\n" through.
    [GeneratedRegex("^1([3589][0-9]|4[1579]|66|7[0135678]|9[89])[0-9]{8}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex MobileNumber();

    /// <summary>True for a mainland mobile number: eleven ASCII digits with a known prefix, nothing else.</summary>
    public static bool CheckPhoneNumber(string phonenum) => phonenum is not null && MobileNumber().IsMatch(phonenum);

    /// <summary>A form with one field per entry, in the entries' order.</summary>
    public static WebForm CreateForm(IEnumerable<KeyValuePair<string, string>> dic)
    {
        var form = new WebForm();
        foreach (var (name, value) in dic) form.AddField(name, value);
        return form;
    }

    /// <summary>The size of the engine's content-package cache as text; <paramref name="folder"/> is not used.</summary>
    public static string GetCacheSize(string? folder)
    {
        string? cache = AppSettings.Paths?.ContentPackageCache;
        return ByteConversion(cache is null ? 0 : FolderBytes(cache));
    }

    internal static long FolderBytes(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        long total = 0;
        foreach (string file in Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
        {
            try
            {
                total += new FileInfo(file).Length;
            }
            catch (IOException)
            {
                // Removed while we counted.
            }
        }
        return total;
    }

    /// <summary>
    /// Bytes as "1023B", "2KB", "1.5MB", "1.25GB": the unit chosen by the unrounded value, rounded half to even,
    /// shortest form in the current culture's decimal separator, no space before the unit.
    /// </summary>
    public static string ByteConversion(double length) => length switch
    {
        < KB => Format(length, 0) + "B",
        < MB => Format(length / KB, 0) + "KB",
        < GB => Format(length / MB, 2) + "MB",
        _ => Format(length / GB, 2) + "GB",
    };

    private static string Format(double value, int decimals) =>
        Math.Round(value, decimals, MidpointRounding.ToEven).ToString(decimals == 0 ? "0" : "0.##", CultureInfo.CurrentCulture);
}
