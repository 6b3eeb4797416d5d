using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Tarvex.Sandbox.Store;

/// <summary>
/// Users, issued codes and sessions in one SQLite file. Passwords are kept as salted PBKDF2
/// hashes and sessions by the SHA-256 of their token, so the file never holds a usable secret;
/// codes are kept as issued because the development inbox shows them anyway.
/// Every statement is parameterised: phones and codes come straight from requests.
/// A phone has at most one live code per purpose, the newest: it takes a few wrong answers and is then void,
/// and a new one is issued only some time after the last, so a code cannot be found by trying, nor by asking
/// for many.
/// </summary>
public sealed class SandboxStore
{
    private const int HashIterations = 10_000;
    private readonly string _connectionString;
    private readonly TimeProvider _time;
    private readonly SandboxOptions _rules;

    public SandboxStore(string databasePath, TimeProvider time, SandboxOptions rules)
    {
        _connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = true }.ToString();
        _time = time;
        _rules = rules;
    }

    public void EnsureCreated(IEnumerable<DemoUser> seedUsers)
    {
        using var db = Open();
        Execute(db, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS users (
                phone TEXT PRIMARY KEY, name TEXT NOT NULL, salt BLOB NOT NULL, hash BLOB NOT NULL);
            CREATE TABLE IF NOT EXISTS codes (
                id INTEGER PRIMARY KEY AUTOINCREMENT, phone TEXT NOT NULL, purpose TEXT NOT NULL,
                code TEXT NOT NULL, issued INTEGER NOT NULL, expires INTEGER NOT NULL, used INTEGER NOT NULL DEFAULT 0,
                attempts INTEGER NOT NULL DEFAULT 0);
            CREATE INDEX IF NOT EXISTS codes_by_phone ON codes (phone, purpose, id);
            CREATE TABLE IF NOT EXISTS sessions (
                token_hash TEXT PRIMARY KEY, phone TEXT NOT NULL, created INTEGER NOT NULL);
            """);
        AddColumnIfMissing(db, "codes", "attempts", "INTEGER NOT NULL DEFAULT 0");
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM users";
        if ((long)count.ExecuteScalar()! > 0) return;
        foreach (var user in seedUsers) UpsertUser(db, user.Phone, user.Name, user.Password);
    }

    public bool UserExists(string phone)
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT 1 FROM users WHERE phone = $phone";
        cmd.Parameters.AddWithValue("$phone", phone);
        return cmd.ExecuteScalar() is not null;
    }

    public bool VerifyPassword(string phone, string password)
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT salt, hash FROM users WHERE phone = $phone";
        cmd.Parameters.AddWithValue("$phone", phone);
        using var reader = cmd.ExecuteReader();
        if (!reader.Read()) return false;
        var salt = (byte[])reader[0];
        var hash = (byte[])reader[1];
        // The stored salt has to be used again here, since a fresh one would give a different hash
        // for the same password.
        return CryptographicOperations.FixedTimeEquals(hash, Hash(password, salt));
    }

    /// <summary>
    /// Passing a null name keeps the one already stored. A phone not yet known gets a new row with
    /// an empty name.
    /// </summary>
    public void SetPassword(string phone, string password)
    {
        using var db = Open();
        UpsertUser(db, phone, null, password);
    }

    /// <summary>Registers a phone with no usable password (an SMS sign-up).</summary>
    public void EnsureUser(string phone)
    {
        // Without this return the upsert below would replace an existing user's password with a
        // random one.
        if (UserExists(phone)) return;
        using var db = Open();
        // The random password is not returned or kept, so password login fails until SetPassword
        // is called.
        UpsertUser(db, phone, "", Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)));
    }

    /// <summary>
    /// Issues a new code for the phone and purpose, which replaces the one before, unless the last was issued less
    /// than the resend interval ago: then nothing is issued and <paramref name="retryAfter"/> says how long is left.
    /// </summary>
    public bool TryIssueCode(string phone, string purpose, out string code, out TimeSpan retryAfter)
    {
        using var db = Open();
        // Immediate: the write lock is taken before the check, so two requests at once cannot both pass it.
        using var tx = db.BeginTransaction(deferred: false);
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        using (var last = Command(db, tx, "SELECT MAX(issued) FROM codes WHERE phone = $phone AND purpose = $purpose"))
        {
            last.Parameters.AddWithValue("$phone", phone);
            last.Parameters.AddWithValue("$purpose", purpose);
            if (last.ExecuteScalar() is long issued)
            {
                var since = TimeSpan.FromMilliseconds(now - issued);
                if (since < _rules.CodeResendInterval)
                {
                    code = "";
                    retryAfter = _rules.CodeResendInterval - since;
                    return false;
                }
            }
        }
        code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
        using (var insert = Command(db, tx, "INSERT INTO codes (phone, purpose, code, issued, expires) VALUES ($phone, $purpose, $code, $issued, $expires)"))
        {
            insert.Parameters.AddWithValue("$phone", phone);
            insert.Parameters.AddWithValue("$purpose", purpose);
            insert.Parameters.AddWithValue("$code", code);
            insert.Parameters.AddWithValue("$issued", now);
            insert.Parameters.AddWithValue("$expires", now + (long)_rules.CodeLifetime.TotalMilliseconds);
            insert.ExecuteNonQuery();
        }
        tx.Commit();
        retryAfter = TimeSpan.Zero;
        return true;
    }

    /// <summary>
    /// Answers true and marks the code used if it is the phone's newest code of the purpose, unused, unexpired and
    /// not yet void. A wrong answer counts against that code; the one that reaches the attempt limit voids it.
    /// </summary>
    public bool ConsumeCode(string phone, string purpose, string code)
    {
        using var db = Open();
        using var tx = db.BeginTransaction(deferred: false);
        long id;
        using (var newest = Command(db, tx, "SELECT id, code, used, expires, attempts FROM codes WHERE phone = $phone AND purpose = $purpose ORDER BY id DESC LIMIT 1"))
        {
            newest.Parameters.AddWithValue("$phone", phone);
            newest.Parameters.AddWithValue("$purpose", purpose);
            using var reader = newest.ExecuteReader();
            if (!reader.Read()) return false;
            id = reader.GetInt64(0);
            bool live = reader.GetInt64(2) == 0 && reader.GetInt64(3) > _time.GetUtcNow().ToUnixTimeMilliseconds()
                && reader.GetInt64(4) < _rules.CodeAttempts;
            if (!live) return false;
            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(reader.GetString(1)), Encoding.UTF8.GetBytes(code)))
            {
                reader.Close();
                using var wrong = Command(db, tx, "UPDATE codes SET attempts = attempts + 1 WHERE id = $id");
                wrong.Parameters.AddWithValue("$id", id);
                wrong.ExecuteNonQuery();
                tx.Commit();
                return false;
            }
        }
        using (var used = Command(db, tx, "UPDATE codes SET used = 1 WHERE id = $id"))
        {
            used.Parameters.AddWithValue("$id", id);
            used.ExecuteNonQuery();
        }
        tx.Commit();
        return true;
    }

    public IReadOnlyList<IssuedCode> RecentCodes(int limit = 50)
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = """
            SELECT phone, purpose, code, issued, expires, used, attempts,
                   EXISTS (SELECT 1 FROM codes n WHERE n.phone = c.phone AND n.purpose = c.purpose AND n.id > c.id)
            FROM codes c ORDER BY id DESC LIMIT $limit
            """;
        cmd.Parameters.AddWithValue("$limit", limit);
        using var reader = cmd.ExecuteReader();
        var now = _time.GetUtcNow();
        var list = new List<IssuedCode>();
        while (reader.Read())
        {
            var expires = DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4));
            var used = reader.GetInt64(5) != 0;
            var state = used ? CodeState.Used
                : reader.GetInt64(7) != 0 ? CodeState.Replaced
                : reader.GetInt64(6) >= _rules.CodeAttempts ? CodeState.Void
                : expires <= now ? CodeState.Expired
                : CodeState.Valid;
            list.Add(new IssuedCode(reader.GetString(0), reader.GetString(1), reader.GetString(2),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)), expires, used, state));
        }
        return list;
    }

    /// <summary>
    /// Returns 16 random bytes as 32 lowercase hex characters. Only the hash is stored, so the
    /// caller's copy of the token cannot be recovered from the database.
    /// </summary>
    public string CreateSession(string phone)
    {
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT INTO sessions (token_hash, phone, created) VALUES ($hash, $phone, $created)";
        cmd.Parameters.AddWithValue("$hash", TokenHash(token));
        cmd.Parameters.AddWithValue("$phone", phone);
        cmd.Parameters.AddWithValue("$created", _time.GetUtcNow().ToUnixTimeMilliseconds());
        cmd.ExecuteNonQuery();
        return token;
    }

    /// <summary>The phone the token was issued to, or null when it was not issued or has outlived the session lifetime.</summary>
    public string? FindSession(string token)
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT phone FROM sessions WHERE token_hash = $hash AND created > $since";
        cmd.Parameters.AddWithValue("$hash", TokenHash(token));
        cmd.Parameters.AddWithValue("$since", (_time.GetUtcNow() - _rules.SessionLifetime).ToUnixTimeMilliseconds());
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which hands it back to the pool.
    /// </summary>
    private SqliteConnection Open()
    {
        var db = new SqliteConnection(_connectionString);
        db.Open();
        return db;
    }

    private static SqliteCommand Command(SqliteConnection db, SqliteTransaction tx, string sql)
    {
        var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    // Databases made before a column was added get it here; the data folder outlives versions of the sandbox.
    private static void AddColumnIfMissing(SqliteConnection db, string table, string column, string definition)
    {
        using var info = db.CreateCommand();
        info.CommandText = $"SELECT 1 FROM pragma_table_info('{table}') WHERE name = '{column}'";
        if (info.ExecuteScalar() is not null) return;
        Execute(db, $"ALTER TABLE {table} ADD COLUMN {column} {definition}");
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// A null name becomes '' on insert, as the column is NOT NULL, but leaves the stored name
    /// alone on conflict. An empty string is not null and does overwrite it. Each call makes a new
    /// salt, so salt and hash must be written together.
    /// </summary>
    private static void UpsertUser(SqliteConnection db, string phone, string? name, string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        using var cmd = db.CreateCommand();
        cmd.CommandText = """
            INSERT INTO users (phone, name, salt, hash) VALUES ($phone, COALESCE($name, ''), $salt, $hash)
            ON CONFLICT(phone) DO UPDATE SET salt = excluded.salt, hash = excluded.hash,
                name = COALESCE($name, users.name)
            """;
        cmd.Parameters.AddWithValue("$phone", phone);
        // The SQLite provider rejects a plain null parameter value, so SQL NULL has to be sent as
        // DBNull.
        cmd.Parameters.AddWithValue("$name", (object?)name ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$salt", salt);
        cmd.Parameters.AddWithValue("$hash", Hash(password, salt));
        cmd.ExecuteNonQuery();
    }

    private static byte[] Hash(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, HashIterations, HashAlgorithmName.SHA256, 32);

    /// <summary>
    /// Unsalted so that equal tokens give equal hashes and can be found by key. It hashes the
    /// token's text, not the bytes behind it, so the same hex in uppercase would not match.
    /// </summary>
    private static string TokenHash(string token) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}

public sealed record IssuedCode(string Phone, string Purpose, string Code, DateTimeOffset Issued, DateTimeOffset Expires, bool Used, CodeState State);

/// <summary>Where an issued code stands: only a valid one is taken.</summary>
public enum CodeState
{
    Valid,
    Used,
    Expired,
    /// <summary>It took the most wrong answers a code may take.</summary>
    Void,
    /// <summary>A newer code went to the same phone for the same purpose.</summary>
    Replaced,
}
