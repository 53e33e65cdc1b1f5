/*
 * Keeps case messages, revoked portal sessions and posting allowances in one SQLite file behind an
 * interface. The constructor creates the folder, switches the file to write-ahead logging and
 * creates the tables, so the other methods can take the schema for granted. Each operation then
 * opens its own connection through Open and disposes it at the end, so calls share no connection,
 * only the file and its locks. AddAsync and TryAddAsync both end in Insert; TryAddAsync wraps it
 * in a transaction that also reads and updates the allowances.
 */
using Microsoft.Data.Sqlite;

namespace Vantorelle.CaseService;

/// <summary>A stored message about a case.</summary>
public sealed record StoredMessage(long Id, string CaseId, string Content, string CreatedBy, DateTimeOffset CreatedAt);

/// <summary>
/// Where messages (and the revoked portal sessions) are kept. A message is committed durably
/// before <see cref="AddAsync"/> returns, so an acknowledged message survives a crash.
/// </summary>
public interface IMessageStore
{
    /// <summary>Where the store is, for the log (never with a password).</summary>
    string Location { get; }

    /// <summary>
    /// Stores the message without consulting a quota; posts that must be limited go through
    /// TryAddAsync.
    /// </summary>
    Task<StoredMessage> AddAsync(string caseId, string content, string createdBy, DateTimeOffset createdAt, CancellationToken ct = default);

    /// <summary>
    /// Stores the message when every key of <paramref name="quota"/> has a post left, and takes one
    /// from each, in the same transaction; otherwise stores nothing and says how long to wait.
    /// </summary>
    Task<(StoredMessage? Saved, TimeSpan Wait)> TryAddAsync(string caseId, string content, string createdBy, DateTimeOffset createdAt, PostQuota quota, CancellationToken ct = default);

    /// <summary>
    /// One page of a case's messages, newest first: at most <paramref name="count"/> messages with
    /// an id below <paramref name="before"/> (all when null).
    /// </summary>
    Task<List<StoredMessage>> PageAsync(string caseId, long? before, int count, CancellationToken ct = default);

    /// <summary>Records that the tokens of portal session <paramref name="sessionId"/> are revoked (kept until <paramref name="until"/>).</summary>
    Task RevokeSessionAsync(string sessionId, DateTimeOffset until, CancellationToken ct = default);

    Task<bool> IsSessionRevokedAsync(string sessionId, CancellationToken ct = default);
}

/// <summary>Messages in an SQLite database in the data folder (fully synced commits).</summary>
public sealed class MessageStore : IMessageStore
{
    public const string FileName = "messages.db";
    private readonly string _connectionString;

    public MessageStore(string dataDir)
    {
        OwnerOnly.CreateDirectory(dataDir);
        // The property Path hides the class of the same name here, hence the full System.IO.Path.
        // It must be set before the connection string below reads it.
        Path = System.IO.Path.Combine(dataDir, FileName);
        // With pooling off, disposing a connection closes the file instead of keeping a handle for
        // reuse. The timeout is in seconds and also bounds how long a command retries while
        // another connection holds the lock.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        using var c = Open();
        // The journal mode is recorded in the database file, so setting it once here is enough,
        // unlike the synchronous setting, which Open must repeat for each connection.
        Execute(c, "PRAGMA journal_mode=WAL;");
        // AUTOINCREMENT never hands out an id again, so a higher id is a later insert and
        // PageAsync can sort by id alone; the index on (case_id, id) serves that query. IF NOT
        // EXISTS leaves existing tables as they are, so a column changed here does not reach a
        // database that already has the table.
        Execute(c, """
            CREATE TABLE IF NOT EXISTS messages (
                id         INTEGER PRIMARY KEY AUTOINCREMENT,
                case_id    TEXT NOT NULL,
                content    TEXT NOT NULL,
                created_by TEXT NOT NULL,
                created_at TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS messages_case ON messages(case_id, id);
            CREATE TABLE IF NOT EXISTS revoked_sessions (
                session_id TEXT PRIMARY KEY,
                until      TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS post_buckets (
                key        TEXT PRIMARY KEY,
                posts_left REAL NOT NULL,
                at         INTEGER NOT NULL
            );
            """);
    }

    public string Path { get; }

    public string Location => Path;

    public async Task<StoredMessage> AddAsync(string caseId, string content, string createdBy, DateTimeOffset createdAt, CancellationToken ct = default)
    {
        await using var c = Open();
        // With no transaction the INSERT commits by itself, under the full syncing that Open has
        // set.
        return await Insert(c, null, caseId, content, createdBy, createdAt, ct).ConfigureAwait(false);
    }

    public async Task<(StoredMessage? Saved, TimeSpan Wait)> TryAddAsync(string caseId, string content, string createdBy, DateTimeOffset createdAt, PostQuota quota,
        CancellationToken ct = default)
    {
        await using var c = Open();
        // BEGIN IMMEDIATE: the write lock is taken before the buckets are read.
        await using var tx = c.BeginTransaction(deferred: false);
        // All buckets are read before one is written, so a single exhausted key leaves the others
        // uncharged.
        var buckets = new List<(string Key, double Left)>();
        foreach (var key in quota.Keys)
        {
            await using var get = c.CreateCommand();
            get.Transaction = tx;
            get.CommandText = "SELECT posts_left, at FROM post_buckets WHERE key = $key;";
            get.Parameters.AddWithValue("$key", key);
            await using var r = await get.ExecuteReaderAsync(ct).ConfigureAwait(false);
            // A key without a row is handed to the quota as two nulls; otherwise it gets the
            // stored count and the time that count was written. The quota works out what is left
            // in both cases.
            buckets.Add(await r.ReadAsync(ct).ConfigureAwait(false) ? (key, quota.Left(r.GetDouble(0), r.GetInt64(1))) : (key, quota.Left(null, null)));
        }
        // The caller must satisfy the slowest key: waits of 0 s, 4 s and 2 s give 4 s. A quota
        // without keys gives zero and the message is stored; Max would throw on the empty sequence
        // without the default.
        var wait = buckets.Select(b => quota.Wait(b.Left)).DefaultIfEmpty(TimeSpan.Zero).Max();
        if (wait > TimeSpan.Zero)
        {
            await tx.RollbackAsync(ct).ConfigureAwait(false);
            return (null, wait);
        }
        await using (var put = c.CreateCommand())
        {
            put.Transaction = tx;
            put.CommandText = """
                INSERT INTO post_buckets (key, posts_left, at) VALUES ($key, $left, $at)
                  ON CONFLICT(key) DO UPDATE SET posts_left = excluded.posts_left, at = excluded.at;
                """;
            var key = put.Parameters.Add("$key", SqliteType.Text);
            var left = put.Parameters.Add("$left", SqliteType.Real);
            put.Parameters.AddWithValue("$at", quota.NowMs);
            // Takes one post per key: 3.5 left is stored as 2.5, stamped with the quota's current
            // time. The two parameters are reused, only their values change.
            foreach (var b in buckets)
            {
                (key.Value, left.Value) = (b.Key, b.Left - 1);
                await put.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
        }
        // Drops buckets last written before the quota's cut-off, so keys that stopped posting do
        // not pile up. It runs only on successful posts, inside the same transaction.
        await using (var forget = c.CreateCommand())
        {
            forget.Transaction = tx;
            forget.CommandText = "DELETE FROM post_buckets WHERE at < $before;";
            forget.Parameters.AddWithValue("$before", quota.ForgetBeforeMs);
            await forget.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        // If this insert or the commit throws, disposing the uncommitted transaction rolls it
        // back, so no post is charged for a message that was not stored.
        var saved = await Insert(c, tx, caseId, content, createdBy, createdAt, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return (saved, TimeSpan.Zero);
    }

    private static async Task<StoredMessage> Insert(SqliteConnection c, SqliteTransaction? tx, string caseId, string content, string createdBy, DateTimeOffset createdAt,
        CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO messages (case_id, content, created_by, created_at) VALUES ($case, $content, $by, $at) RETURNING id;";
        cmd.Parameters.AddWithValue("$case", caseId);
        cmd.Parameters.AddWithValue("$content", content);
        cmd.Parameters.AddWithValue("$by", createdBy);
        // Stored as UTC in the fixed-width round-trip format: 10:00 at +02:00 is kept as 08:00
        // with a Z. The record returned below keeps the caller's offset, while PageAsync reads the
        // same instant back with offset zero.
        cmd.Parameters.AddWithValue("$at", createdAt.UtcDateTime.ToString("O"));
        var id = (long)(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
        return new StoredMessage(id, caseId, content, createdBy, createdAt);
    }

    public async Task<List<StoredMessage>> PageAsync(string caseId, long? before, int count, CancellationToken ct = default)
    {
        await using var c = Open();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, case_id, content, created_by, created_at FROM messages WHERE case_id = $case AND id < $before ORDER BY id DESC LIMIT $count;";
        cmd.Parameters.AddWithValue("$case", caseId);
        // The bound is exclusive, so the last id of one page is the next page's before: with ids 1
        // to 5 and count 2, the first page is 5, 4 and before = 4 gives 3, 2.
        cmd.Parameters.AddWithValue("$before", before ?? long.MaxValue);
        // SQLite reads a negative LIMIT as no limit, so a negative count is raised to 0 and gives
        // an empty page.
        cmd.Parameters.AddWithValue("$count", Math.Max(0, count));
        var list = new List<StoredMessage>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
            list.Add(new StoredMessage(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3),
                DateTimeOffset.Parse(r.GetString(4), System.Globalization.CultureInfo.InvariantCulture)));
        return list;
    }

    /// <summary>
    /// Revoking a session again replaces its until with the newer call's value instead of failing
    /// on the primary key.
    /// </summary>
    public async Task RevokeSessionAsync(string sessionId, DateTimeOffset until, CancellationToken ct = default)
    {
        await using var c = Open();
        await using var cmd = c.CreateCommand();
        // Sessions past their end are forgotten on the way (their tokens have expired anyway).
        cmd.CommandText = """
            DELETE FROM revoked_sessions WHERE until < $now;
            INSERT INTO revoked_sessions (session_id, until) VALUES ($sid, $until)
              ON CONFLICT(session_id) DO UPDATE SET until = excluded.until;
            """;
        // The DELETE compares times as text, which matches time order only because both sides are
        // UTC in the same fixed-width format; change one and the other must follow.
        cmd.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.UtcDateTime.ToString("O"));
        cmd.Parameters.AddWithValue("$sid", sessionId);
        cmd.Parameters.AddWithValue("$until", until.UtcDateTime.ToString("O"));
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public async Task<bool> IsSessionRevokedAsync(string sessionId, CancellationToken ct = default)
    {
        await using var c = Open();
        await using var cmd = c.CreateCommand();
        // Only the row's presence counts. The until time is not compared, so a session past its
        // end still reads as revoked until a later RevokeSessionAsync deletes the row.
        cmd.CommandText = "SELECT 1 FROM revoked_sessions WHERE session_id = $sid;";
        cmd.Parameters.AddWithValue("$sid", sessionId);
        return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) is not null;
    }

    /// <summary>
    /// The caller owns the connection and must dispose it. The synchronous setting lasts only as
    /// long as its connection, so it is applied on every open; connecting by another route would
    /// lose the durability the interface promises.
    /// </summary>
    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Execute(c, "PRAGMA synchronous=FULL;");
        return c;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
