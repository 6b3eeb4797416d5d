using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Tarvex.EndToEnd.Tests;

/// <summary>
/// Searches what a run left (its log, its console output, every file of its data folder apart from the embedded
/// sandbox's own store and, while someone is signed in, the web application's own storage in the browser profile)
/// for the passwords typed, the codes and the tokens the sandbox issued. Codes are read from the sandbox's store;
/// tokens are kept there only as hashes, so every token-shaped text found is hashed and looked up.
/// </summary>
public static partial class SecretSearch
{
    [GeneratedRegex("[0-9a-f]{32}")]
    private static partial Regex TokenShaped();

    // The web application's pages keep the token they were given in their own storage, as they would in any
    // browser; everything else of the browser profile (its cache, history, session files) is searched like
    // what the app itself writes.
    private static readonly string[] s_pageStorage = ["Local Storage", "Session Storage", "IndexedDB", "Cookies", "Cookies-journal"];

    private static bool IsPageStorage(AppRun run, string file)
    {
        string profile = Path.Combine(run.Data, "browser", "Default") + Path.DirectorySeparatorChar;
        if (!file.StartsWith(profile, StringComparison.Ordinal)) return false;
        string first = file[profile.Length..].Split(Path.DirectorySeparatorChar)[0];
        return s_pageStorage.Contains(first);
    }

    public static void AssertNothingLeaked(AppRun run, params string[] typed) => Search(run, pageStorageToo: false, typed);

    /// <summary>
    /// The same after the last sign-in was logged out: the web application's storage in the browser profile is
    /// searched too, on disk as the browser left it, since the logout is to have taken the token out of it.
    /// </summary>
    public static void AssertNothingLeakedAfterLogout(AppRun run, params string[] typed) => Search(run, pageStorageToo: true, typed);

    private static void Search(AppRun run, bool pageStorageToo, string[] typed)
    {
        var (codes, sessions) = SandboxRecords(run.Data);
        Assert.NotEmpty(sessions);
        var texts = new List<(string Where, string Text)> { ("console", run.Output), ("log", run.Log) };
        string sandbox = Path.Combine(run.Data, "sandbox") + Path.DirectorySeparatorChar;
        foreach (string file in Directory.GetFiles(run.Data, "*", SearchOption.AllDirectories))
        {
            if (file.StartsWith(sandbox, StringComparison.Ordinal)) continue;
            bool pageStorage = IsPageStorage(run, file);
            if (pageStorage && !pageStorageToo) continue;
            byte[] bytes = File.ReadAllBytes(file);
            texts.Add((file, Encoding.UTF8.GetString(bytes)));
            // The browser keeps a stored text that is not all Latin-1 as UTF-16, at whatever byte it starts.
            if (pageStorage)
                for (int at = 0; at < 2 && at < bytes.Length; at++)
                    texts.Add((file + " (UTF-16)", Encoding.Unicode.GetString(bytes, at, bytes.Length - at)));
        }

        foreach (var (where, text) in texts)
        {
            foreach (string secret in typed.Concat(codes))
                Assert.False(text.Contains(secret, StringComparison.Ordinal), $"a typed password or an issued code ({secret.Length} characters) is in {where}");
            foreach (Match m in TokenShaped().Matches(text))
                Assert.False(sessions.Contains(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(m.Value)))), $"an issued token is in {where}");
        }
    }

    private static (List<string> Codes, HashSet<string> Sessions) SandboxRecords(string data)
    {
        string db = Path.Combine(data, "sandbox", "sandbox.db");
        var codes = new List<string>();
        var sessions = new HashSet<string>(StringComparer.Ordinal);
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT code FROM codes";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) codes.Add(reader.GetString(0));
        }
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT token_hash FROM sessions";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) sessions.Add(reader.GetString(0));
        }
        return (codes, sessions);
    }
}
