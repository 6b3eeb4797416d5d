/*
 * Tests the preferences store through the files it leaves, with a second Preferences over the same
 * path standing for the next start of the program. preferences.json holds the values, and
 * preferences.key holds the 32-byte key without which the stored token cannot be read. Both are
 * written under a temporary name and then renamed. The crash tests make
 * AtomicFile.AfterPartialWriteForTests throw in the middle of such a write. That hook is static,
 * so each test clears it in a finally block.
 */
using System.Text;

namespace Tarvex.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarvex-prefs-").FullName;

    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_the_token_is_never_on_disk_in_plain_text()
    {
        const string token = "eyJhbGciOi.secret-token-value";
        var prefs = new Preferences(FilePath);
        prefs.SetString("token", token);
        prefs.SetString("time", "2026/12/22 10:00:00");
        prefs.SetInt("count", 7);
        prefs.SetString("FistVisit", "");
        prefs.Save();

        string onDisk = File.ReadAllText(FilePath, Encoding.UTF8);
        Assert.DoesNotContain(token, onDisk);
        // The shorter fragment also catches a token that was stored only in part.
        Assert.DoesNotContain("secret-token", onDisk);
        Assert.Contains("2026/12/22 10:00:00", onDisk); // unprotected keys stay readable

        var reopened = new Preferences(FilePath);
        Assert.Equal(token, reopened.GetString("token"));
        Assert.Equal(7, reopened.GetInt("count"));
        // A key set to an empty value is present, not absent: HasKey is true and GetString does
        // not use its fallback.
        Assert.True(reopened.HasKey("FistVisit"));
        Assert.Equal("", reopened.GetString("FistVisit", "absent"));
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_save_leaves_the_previous_file_whole()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetString("time", "before");
        prefs.Save();

        prefs.SetString("time", "after");
        // The hook runs when part of the temporary file is written and before the rename, so
        // throwing here stands for a process that dies between the two.
        AtomicFile.AfterPartialWriteForTests = _ => throw new IOException("power cut");
        try
        {
            Assert.Throws<IOException>(prefs.Save);
        }
        finally
        {
            // Left in place after a failed assertion, the hook would make later saves in the
            // process throw as well.
            AtomicFile.AfterPartialWriteForTests = null;
        }

        Assert.Equal("before", new Preferences(FilePath).GetString("time"));
        // The failed save removes its own temporary file. A process that is really killed cannot
        // do so, which is the case the next test covers.
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.True(prefs.IsDirty); // nothing lost: the next save writes it
        prefs.Save();
        Assert.Equal("after", new Preferences(FilePath).GetString("time"));
    }

    [Fact]
    public void A_half_written_temporary_file_left_by_a_killed_process_is_ignored()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetString("k", "v");
        prefs.Save();
        // The text is cut off inside a value, so reading it in place of the real file could not
        // give "v".
        File.WriteAllText(FilePath + ".tmp", "{\"k\": \"trunc");
        Assert.Equal("v", new Preferences(FilePath).GetString("k"));
    }

    [Fact]
    public void Delete_all_empties_the_store_on_disk()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetString("token", "t");
        prefs.SetString("FistVisit", "");
        prefs.Save();
        prefs.DeleteAll();
        prefs.Save();
        // A new instance reads only what the second Save put on disk, so keys that were cleared in
        // memory alone would show up here.
        var reopened = new Preferences(FilePath);
        Assert.False(reopened.HasKey("token"));
        Assert.False(reopened.HasKey("FistVisit"));
    }

    [Fact]
    public void A_damaged_file_or_a_foreign_key_starts_empty_without_throwing()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetString("token", "t");
        prefs.SetString("plain", "p");
        prefs.Save();
        // The length is valid, so the key is accepted, but the token was stored under another one.
        // Only the token is lost, because "plain" is not protected by the key.
        File.WriteAllBytes(Path.Combine(_dir, "preferences.key"), new byte[32]); // another user's key
        var reopened = new Preferences(FilePath);
        Assert.False(reopened.HasKey("token"));
        Assert.Equal("p", reopened.GetString("plain"));

        // Text that does not parse costs all the values, yet the file is kept under a ".damaged"
        // name instead of being overwritten.
        File.WriteAllText(FilePath, "{ not json");
        Assert.False(new Preferences(FilePath).HasKey("plain"));
        Assert.True(File.Exists(FilePath + ".damaged"));
    }

    public enum KeyFile { None, Valid, Damaged }

    /// <summary>
    /// The mode is null only in the None row, where the branch that reads it is skipped. The other
    /// rows start with a key that group or others can read or write.
    /// </summary>
    [Theory]
    [InlineData(KeyFile.None, null)]
    [InlineData(KeyFile.Valid, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead)]
    [InlineData(KeyFile.Damaged, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead)]
    [InlineData(KeyFile.Valid, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupWrite)]
    public void The_key_file_ends_readable_only_by_its_user(KeyFile start, UnixFileMode? startMode)
    {
        if (OperatingSystem.IsWindows()) return;
        string keyFile = Path.Combine(_dir, "preferences.key");
        if (start != KeyFile.None)
        {
            // A key has 32 bytes, so 5 make a damaged one that has to be replaced before the token
            // can be stored.
            File.WriteAllBytes(keyFile, new byte[start == KeyFile.Valid ? 32 : 5]);
            File.SetUnixFileMode(keyFile, startMode!.Value);
        }
        var prefs = new Preferences(FilePath);
        // Saving a protected value is what calls for the key, so each case stores a token.
        prefs.SetString("token", "t");
        prefs.Save();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.Equal("t", new Preferences(FilePath).GetString("token"));
    }

    public enum KilledRun { Nothing, HalfWrittenTemporary, TruncatedKey }

    /// <summary>
    /// What a run killed while making the key can leave: the key is written under a temporary name and renamed,
    /// so only a half-written temporary file (never read, replaced) or, from a run before keys were written that
    /// way, a short key file (replaced by a new key, with a warning).
    /// </summary>
    [Theory]
    [InlineData(KilledRun.Nothing)]
    [InlineData(KilledRun.HalfWrittenTemporary)]
    [InlineData(KilledRun.TruncatedKey)]
    public void A_key_left_by_a_killed_run_never_stops_the_next_one(KilledRun left)
    {
        if (OperatingSystem.IsWindows()) return;
        string keyFile = Path.Combine(_dir, "preferences.key");
        string temp = AtomicFile.TemporaryPath(keyFile);
        if (left == KilledRun.HalfWrittenTemporary)
        {
            // Half a key with a wide mode: neither its content nor its mode may pass to the
            // finished key file.
            File.WriteAllBytes(temp, new byte[16]);
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        if (left == KilledRun.TruncatedKey) File.WriteAllBytes(keyFile, new byte[5]);

        var prefs = new Preferences(FilePath);
        prefs.SetString("token", "t");
        prefs.Save();

        Assert.Equal(32, new FileInfo(keyFile).Length);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.False(File.Exists(temp));
        Assert.Equal("t", new Preferences(FilePath).GetString("token"));
    }

    [Fact]
    public void A_key_write_cut_short_leaves_no_key_file_and_the_next_start_makes_a_whole_one()
    {
        string keyFile = Path.Combine(_dir, "preferences.key");
        // It starts as true, so the test also fails if the hook never sees the key being written.
        bool keyFileSeenMidWrite = true;
        var prefs = new Preferences(FilePath);
        prefs.SetString("token", "t");
        AtomicFile.AfterPartialWriteForTests = temp =>
        {
            // The hook is called for other atomic writes too. Comparing the path lets those finish
            // and cuts short only the key's.
            if (temp != AtomicFile.TemporaryPath(keyFile)) return;
            keyFileSeenMidWrite = File.Exists(keyFile);
            throw new IOException("killed");
        };
        try
        {
            Assert.Throws<IOException>(prefs.Save);
        }
        finally
        {
            AtomicFile.AfterPartialWriteForTests = null;
        }

        Assert.False(keyFileSeenMidWrite);
        Assert.False(File.Exists(keyFile));
        // The first instance's token was never saved. This one finds no key file and has to make
        // its own.
        var next = new Preferences(FilePath);
        next.SetString("token", "t2");
        next.Save();
        Assert.Equal(32, new FileInfo(keyFile).Length);
        Assert.Equal("t2", new Preferences(FilePath).GetString("token"));
    }
}
