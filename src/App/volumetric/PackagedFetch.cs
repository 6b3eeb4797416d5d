namespace zenthra;

/// <summary>
/// Reads a file from inside the packaged assets by its address. On a phone the packaged folder is an address inside the
/// application package ("jar:file:///…/base.apk!/assets"); on the desktop a "jar:" address names a folder on disk, so the
/// copy-out path can be exercised.
/// </summary>
internal static class PackagedFetch
{
    private static readonly HttpClient s_http = new();

    public static async Task<byte[]> Fetch(string address)
    {
        string a = address.StartsWith("jar:", StringComparison.Ordinal) ? address["jar:".Length..] : address;
        a = a.Replace("!/", "/", StringComparison.Ordinal);
        if (a.StartsWith("http://", StringComparison.Ordinal) || a.StartsWith("https://", StringComparison.Ordinal))
            return await s_http.GetByteArrayAsync(new Uri(a)).ConfigureAwait(false);
        string path = a.StartsWith("file://", StringComparison.Ordinal) ? new Uri(a).LocalPath : a;
        return await File.ReadAllBytesAsync(path).ConfigureAwait(false);
    }
}
