using System.Security.Cryptography;

namespace Tarvex.Engine;

/// <summary>
/// Seals protected preference values with AES-GCM under a per-user key kept in its own file, readable only by the
/// user (mode 0600 where the file system has modes). The preferences file never holds those values in plain text.
/// </summary>
internal sealed class SecretBox
{
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private readonly byte[] _key;

    private SecretBox(byte[] key) => _key = key;

    /// <summary>
    /// The key in <paramref name="keyPath"/>, made when there is none. A new key is written under a temporary name
    /// as 0600, flushed to the disk and renamed, so the key file is always whole: a run killed while writing leaves
    /// at most the temporary file, which is never read and is replaced by the next write. A key file of the wrong
    /// length (damage from outside) is replaced by a new key, and values sealed with the old one are dropped.
    /// </summary>
    public static SecretBox OpenOrCreate(string keyPath)
    {
        if (File.Exists(keyPath))
        {
            // A key file others can read is narrowed to its owner: the key may already be known, but no longer to new readers.
            PrivateFiles.Narrow(keyPath, "the preferences key file");
            byte[] existing = File.ReadAllBytes(keyPath);
            if (existing.Length == KeySize) return new SecretBox(existing);
            Log.Warning("the preferences key file is damaged; protected values saved with it cannot be read and a new key is made");
        }
        byte[] key = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.WriteAllBytes(keyPath, key, PrivateFiles.FileMode);
        return new SecretBox(key);
    }

    private const int KeySize = 32;

    public string Seal(string plain)
    {
        byte[] data = System.Text.Encoding.UTF8.GetBytes(plain);
        byte[] sealedBytes = new byte[NonceSize + data.Length + TagSize];
        Span<byte> nonce = sealedBytes.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagSize);
        aes.Encrypt(nonce, data, sealedBytes.AsSpan(NonceSize, data.Length), sealedBytes.AsSpan(NonceSize + data.Length));
        return Convert.ToBase64String(sealedBytes);
    }

    /// <summary>The plain text, or null when the value was sealed with another key or was tampered with.</summary>
    public string? Open(string sealedText)
    {
        try
        {
            byte[] sealedBytes = Convert.FromBase64String(sealedText);
            if (sealedBytes.Length < NonceSize + TagSize) return null;
            int length = sealedBytes.Length - NonceSize - TagSize;
            byte[] plain = new byte[length];
            using var aes = new AesGcm(_key, TagSize);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize, length), sealedBytes.AsSpan(NonceSize + length), plain);
            return System.Text.Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return null;
        }
    }
}
