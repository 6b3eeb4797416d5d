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

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static SecretBox OpenOrCreate(string keyPath)
    {
        if (File.Exists(keyPath))
        {
            RestrictToOwner(keyPath);
            byte[] existing = File.ReadAllBytes(keyPath);
            if (existing.Length == 32) return new SecretBox(existing);
            Log.Warning("the preferences key file is damaged; protected values saved with it cannot be read and a new key is made");
        }
        byte[] key = RandomNumberGenerator.GetBytes(32);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(keyPath))!);
        // A create mode applies only to a new file: an old one would keep its wider mode, so it goes first.
        File.Delete(keyPath);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(keyPath, options)) stream.Write(key);
        return new SecretBox(key);
    }

    /// <summary>A key file others can read is narrowed to its owner: the key may already be known, but no longer to new readers.</summary>
    private static void RestrictToOwner(string keyPath)
    {
        if (OperatingSystem.IsWindows()) return;
        UnixFileMode mode = File.GetUnixFileMode(keyPath);
        if ((mode & ~OwnerOnly) == 0) return;
        File.SetUnixFileMode(keyPath, OwnerOnly);
        Log.Warning($"the preferences key file could be read by others (mode {Convert.ToString((int)mode, 8)}); it is now readable only by its user");
    }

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
