using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Tarvex.EndToEnd.Tests;

/// <summary>
/// Searches what a run left (its log, its console output, every file of its data folder apart from the embedded
/// sandbox's own store and the web view's browser profile) for the passwords typed, the codes and the tokens the sandbox issued. Codes are read from
/// the sandbox's store; tokens are kept there only as hashes, so every token-shaped text found is hashed and
/// looked up.
/// </summary>
public static partial class SecretSearch
{
    [GeneratedRegex("[0-9a-f]{32}")]
    private static partial Regex TokenShaped();

    public static void AssertNothingLeaked(AppRun run, params string[] typed)
    {
        var (codes, sessions) = SandboxRecords(run.Data);
        Assert.NotEmpty(sessions);
        var texts = new List<(string Where, string Text)> { ("console", run.Output), ("log", run.Log) };
        string sandbox = Path.Combine(run.Data, "sandbox") + Path.DirectorySeparatorChar;
        // The browser profile is the web application's own storage: its pages keep the token they were given
        // (local storage, cookies) as they would in any browser; what the app itself writes is searched.
        string browser = Path.Combine(run.Data, "browser") + Path.DirectorySeparatorChar;
        foreach (string file in Directory.GetFiles(run.Data, "*", SearchOption.AllDirectories))
            if (!file.StartsWith(sandbox, StringComparison.Ordinal) && !file.StartsWith(browser, StringComparison.Ordinal))
                texts.Add((file, Encoding.UTF8.GetString(File.ReadAllBytes(file))));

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
