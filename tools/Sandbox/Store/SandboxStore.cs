/*
 * Keeps accounts, one-time codes and login sessions in SQLite, with each public method opening its
 * own pooled connection for the length of the call. EnsureCreated has to run before the other
 * methods, because they assume the tables exist. Account writes go through one upsert that salts
 * and hashes the password, while session tokens are hashed the same way on creation and on lookup.
 * Times come from the injected TimeProvider and are stored as Unix milliseconds, so a test clock
 * also controls when codes expire.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Tarvex.Sandbox.Store;

/// <summary>
/// Users, issued codes and sessions in one SQLite file. Passwords are kept as salted PBKDF2
/// hashes and sessions by the SHA-256 of their token, so the file never holds a usable secret;
/// codes are kept as issued because the development inbox shows them anyway.
/// Every statement is parameterised: phones and codes come straight from requests.
/// </summary>
public sealed class SandboxStore
{
    /// <summary>
    /// The count is not stored with the rows, so changing it makes the hashes already in a database
    /// stop matching their passwords.
    /// </summary>
    private const int HashIterations = 10_000;
    private readonly string _connectionString;
    private readonly TimeProvider _time;

    public SandboxStore(string databasePath, TimeProvider time)
    {
        _connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = true }.ToString();
        _time = time;
    }

    /// <summary>
    /// Can be run again on an existing file: tables are created only if missing, and seeding
    /// happens only while users is empty. Changed seed users therefore don't reach a database that
    /// already has an account.
    /// </summary>
    public void EnsureCreated(IEnumerable<DemoUser> seedUsers)
    {
        using var db = Open();
        // WAL lets readers carry on while another connection writes, and SQLite remembers the mode
        // in the file.
        Execute(db, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS users (
                phone TEXT PRIMARY KEY, name TEXT NOT NULL, salt BLOB NOT NULL, hash BLOB NOT NULL);
            CREATE TABLE IF NOT EXISTS codes (
                id INTEGER PRIMARY KEY AUTOINCREMENT, phone TEXT NOT NULL, purpose TEXT NOT NULL,
                code TEXT NOT NULL, issued INTEGER NOT NULL, expires INTEGER NOT NULL, used INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS sessions (
                token_hash TEXT PRIMARY KEY, phone TEXT NOT NULL, created INTEGER NOT NULL);
            """);
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM users";
        // SQLite integers arrive boxed as long, so unboxing straight to int would throw.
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

    public string IssueCode(string phone, string purpose, TimeSpan lifetime)
    {
        // The upper bound is exclusive, giving 0 to 999999, and D6 pads with zeros: 42 becomes
        // "000042". The column is TEXT, so those zeros survive.
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
        var now = _time.GetUtcNow();
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT INTO codes (phone, purpose, code, issued, expires) VALUES ($phone, $purpose, $code, $issued, $expires)";
        cmd.Parameters.AddWithValue("$phone", phone);
        cmd.Parameters.AddWithValue("$purpose", purpose);
        cmd.Parameters.AddWithValue("$code", code);
        cmd.Parameters.AddWithValue("$issued", now.ToUnixTimeMilliseconds());
        // With a five-minute lifetime, a code issued at 1,000,000 ms expires at 1,300,000.
        // ConsumeCode compares strictly, so it still matches at 1,299,999 but not at 1,300,000.
        cmd.Parameters.AddWithValue("$expires", (now + lifetime).ToUnixTimeMilliseconds());
        cmd.ExecuteNonQuery();
        return code;
    }

    /// <summary>Marks the code used and answers true if it was issued for this phone and purpose,
    /// is unused and has not expired.</summary>
    public bool ConsumeCode(string phone, string purpose, string code)
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        // Finding and marking the code in one statement stops two simultaneous requests from both
        // spending the same row. When nothing matches, the subquery is NULL, no row is updated and
        // the method returns false. If the same digits were issued twice, only the newest row is
        // spent.
        cmd.CommandText = """
            UPDATE codes SET used = 1
            WHERE id = (SELECT id FROM codes WHERE phone = $phone AND purpose = $purpose AND code = $code
                        AND used = 0 AND expires > $now ORDER BY id DESC LIMIT 1)
            """;
        cmd.Parameters.AddWithValue("$phone", phone);
        cmd.Parameters.AddWithValue("$purpose", purpose);
        cmd.Parameters.AddWithValue("$code", code);
        cmd.Parameters.AddWithValue("$now", _time.GetUtcNow().ToUnixTimeMilliseconds());
        return cmd.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Used and expired codes are listed too. Ordering by id rather than issue time keeps codes
    /// from the same millisecond in order.
    /// </summary>
    public IReadOnlyList<IssuedCode> RecentCodes(int limit = 50)
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT phone, purpose, code, issued, expires, used FROM codes ORDER BY id DESC LIMIT $limit";
        cmd.Parameters.AddWithValue("$limit", limit);
        using var reader = cmd.ExecuteReader();
        var list = new List<IssuedCode>();
        // Columns are read by position, so this must change together with the SELECT list.
        while (reader.Read())
            list.Add(new IssuedCode(reader.GetString(0), reader.GetString(1), reader.GetString(2),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)), reader.GetInt64(5) != 0));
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

    /// <summary>The phone the token was issued to, or null.</summary>
    public string? FindSession(string token)
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT phone FROM sessions WHERE token_hash = $hash";
        cmd.Parameters.AddWithValue("$hash", TokenHash(token));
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

public sealed record IssuedCode(string Phone, string Purpose, string Code, DateTimeOffset Issued, DateTimeOffset Expires, bool Used);
