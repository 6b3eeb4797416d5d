using System.Security.Cryptography;
using System.Text;

namespace Tarvex.Sandbox.Crypto;

/// <summary>
/// The operator's password transport cipher: AES-128-CBC, PKCS#7, key and IV both the 16 key
/// bytes, Base64 text. A fixed IV makes it deterministic; that is the operator's contract, and the
/// sandbox only has to read it.
/// </summary>
public sealed class PasswordCipher
{
    private readonly byte[] _key;

    public PasswordCipher(string key)
    {
        _key = Encoding.UTF8.GetBytes(key);
        if (_key.Length != 16) throw new ArgumentException("The cipher key must be 16 bytes.", nameof(key));
    }

    public string Encrypt(string plain)
    {
        using var aes = Aes.Create();
        aes.Key = _key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), _key, PaddingMode.PKCS7));
    }

    /// <summary>The plain text, or null when the text is not a ciphertext of this key.</summary>
    public string? TryDecrypt(string? cipherText)
    {
        if (string.IsNullOrEmpty(cipherText)) return null;
        try
        {
            var bytes = Convert.FromBase64String(cipherText);
            using var aes = Aes.Create();
            aes.Key = _key;
            var plain = aes.DecryptCbc(bytes, _key, PaddingMode.PKCS7);
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return null;
        }
    }
}
