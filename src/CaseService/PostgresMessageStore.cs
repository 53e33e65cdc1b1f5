using Npgsql;

namespace Vantorelle.CaseService;

/// <summary>
/// Messages in PostgreSQL, for several service instances behind a load balancer: they share the
/// messages and the revoked portal sessions. Commits are synchronous (the WAL is on disk before
/// a message is acknowledged).
/// </summary>
public sealed class PostgresMessageStore : IMessageStore, IAsyncDisposable
{
    private readonly NpgsqlDataSource _source;

    private PostgresMessageStore(NpgsqlDataSource source, string location)
    {
        _source = source;
        Location = location;
    }

    public string Location { get; }

    /// <summary>True for the addresses <see cref="Open"/> takes: postgres://… or postgresql://….</summary>
    public static bool IsAddress(string? database) =>
        database is not null && (database.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || database.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Connects to <c>postgres://user[:password]@host[:port]/database[?sslmode=…]</c> and creates the
    /// tables when missing. Without a password in the address, PGPASSWORD or ~/.pgpass is used.
    /// </summary>
    public static PostgresMessageStore Open(string address)
    {
        var (connection, location) = ConnectionString(address);
        var source = NpgsqlDataSource.Create(connection);
        var store = new PostgresMessageStore(source, location);
        try
        {
            store.CreateSchema();
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or System.Net.Sockets.SocketException)
        {
            source.Dispose();
            throw new InvalidOperationException($"cannot use the message database {location}: {e.Message}", e);
        }
        return store;
    }

    /// <summary>The Npgsql connection string of an address, and the address without its password (for the log).</summary>
    internal static (string Connection, string Location) ConnectionString(string address)
    {
        if (!IsAddress(address) || !Uri.TryCreate(address, UriKind.Absolute, out var u) || string.IsNullOrEmpty(u.Host))
            throw new ArgumentException("the database must be given as postgres://user[:password]@host[:port]/database");
        var b = new NpgsqlConnectionStringBuilder
        {
            Host = u.Host.Trim('[', ']'),
            Port = u.IsDefaultPort || u.Port <= 0 ? 5432 : u.Port,
            Database = Uri.UnescapeDataString(u.AbsolutePath.TrimStart('/')) is { Length: > 0 } db ? db : "postgres",
            // Each message is acknowledged only after its commit is durable.
            Options = "-c synchronous_commit=on",
            ApplicationName = "vantorelle-case-service",
        };
        var user = u.UserInfo.Split(':', 2);
        if (user[0].Length > 0) b.Username = Uri.UnescapeDataString(user[0]);
        if (user.Length > 1) b.Password = Uri.UnescapeDataString(user[1]);
        foreach (var pair in u.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            var key = Uri.UnescapeDataString(kv[0]);
            var value = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
            try
            {
                b[key.Replace('_', ' ')] = value;
            }
            catch (ArgumentException)
            {
                throw new ArgumentException($"unknown database setting \"{key}\" in the database address");
            }
        }
        var location = $"postgres://{(user[0].Length > 0 ? Uri.UnescapeDataString(user[0]) + "@" : "")}{u.Authority.Split('@')[^1]}/{b.Database}";
        return (b.ConnectionString, location);
    }

    private void CreateSchema()
    {
        using var c = _source.OpenConnection();
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        // Instances starting side by side take turns creating the tables.
        cmd.CommandText = """
            SELECT pg_advisory_xact_lock(7301946);
            CREATE TABLE IF NOT EXISTS messages (
                id         BIGSERIAL PRIMARY KEY,
                case_id    TEXT NOT NULL,
                content    TEXT NOT NULL,
                created_by TEXT NOT NULL,
                created_at TIMESTAMPTZ NOT NULL
            );
            CREATE INDEX IF NOT EXISTS messages_case ON messages(case_id, id);
            CREATE TABLE IF NOT EXISTS revoked_sessions (
                session_id TEXT PRIMARY KEY,
                until      TIMESTAMPTZ NOT NULL
            );
            CREATE TABLE IF NOT EXISTS post_buckets (
                key        TEXT PRIMARY KEY,
                posts_left DOUBLE PRECISION NOT NULL,
                at         BIGINT NOT NULL
            );
            """;
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    public async Task<StoredMessage> AddAsync(string caseId, string content, string createdBy, DateTimeOffset createdAt, CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        return await Insert(c, null, caseId, content, createdBy, createdAt, ct).ConfigureAwait(false);
    }

    public async Task<(StoredMessage? Saved, TimeSpan Wait)> TryAddAsync(string caseId, string content, string createdBy, DateTimeOffset createdAt, PostQuota quota,
        CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // The buckets' keys are locked for the transaction, always in the same order (no deadlock between instances).
        var keys = quota.Keys.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        foreach (var key in keys)
        {
            await using var l = new NpgsqlCommand("SELECT pg_advisory_xact_lock(hashtextextended($1, 7301946));", c, tx);
            l.Parameters.AddWithValue(key);
            await l.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        var stored = new Dictionary<string, (double Left, long At)>(StringComparer.Ordinal);
        await using (var get = new NpgsqlCommand("SELECT key, posts_left, at FROM post_buckets WHERE key = ANY($1);", c, tx))
        {
            get.Parameters.AddWithValue(keys);
            await using var r = await get.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (await r.ReadAsync(ct).ConfigureAwait(false)) stored[r.GetString(0)] = (r.GetDouble(1), r.GetInt64(2));
        }
        var buckets = keys.Select(k => (Key: k, Left: stored.TryGetValue(k, out var b) ? quota.Left(b.Left, b.At) : quota.Left(null, null))).ToList();
        var wait = buckets.Select(b => quota.Wait(b.Left)).DefaultIfEmpty(TimeSpan.Zero).Max();
        if (wait > TimeSpan.Zero)
        {
            await tx.RollbackAsync(ct).ConfigureAwait(false);
            return (null, wait);
        }
        await using (var batch = new NpgsqlBatch(c, tx))
        {
            foreach (var b in buckets)
            {
                var put = new NpgsqlBatchCommand(
                    "INSERT INTO post_buckets (key, posts_left, at) VALUES ($1, $2, $3) ON CONFLICT (key) DO UPDATE SET posts_left = excluded.posts_left, at = excluded.at;");
                put.Parameters.AddWithValue(b.Key);
                put.Parameters.AddWithValue(b.Left - 1);
                put.Parameters.AddWithValue(quota.NowMs);
                batch.BatchCommands.Add(put);
            }
            var forget = new NpgsqlBatchCommand("DELETE FROM post_buckets WHERE at < $1;");
            forget.Parameters.AddWithValue(quota.ForgetBeforeMs);
            batch.BatchCommands.Add(forget);
            await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        var saved = await Insert(c, tx, caseId, content, createdBy, createdAt, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return (saved, TimeSpan.Zero);
    }

    private static async Task<StoredMessage> Insert(NpgsqlConnection c, NpgsqlTransaction? tx, string caseId, string content, string createdBy, DateTimeOffset createdAt,
        CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("INSERT INTO messages (case_id, content, created_by, created_at) VALUES ($1, $2, $3, $4) RETURNING id;", c, tx);
        cmd.Parameters.AddWithValue(caseId);
        cmd.Parameters.AddWithValue(content);
        cmd.Parameters.AddWithValue(createdBy);
        cmd.Parameters.AddWithValue(createdAt.ToUniversalTime());
        var id = (long)(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
        return new StoredMessage(id, caseId, content, createdBy, createdAt);
    }

    public async Task<List<StoredMessage>> PageAsync(string caseId, long? before, int count, CancellationToken ct = default)
    {
        await using var cmd = _source.CreateCommand(
            "SELECT id, case_id, content, created_by, created_at FROM messages WHERE case_id = $1 AND id < $2 ORDER BY id DESC LIMIT $3;");
        cmd.Parameters.AddWithValue(caseId);
        cmd.Parameters.AddWithValue(before ?? long.MaxValue);
        cmd.Parameters.AddWithValue(Math.Max(0, count));
        var list = new List<StoredMessage>();
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
            list.Add(new StoredMessage(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetFieldValue<DateTimeOffset>(4)));
        return list;
    }

    public async Task RevokeSessionAsync(string sessionId, DateTimeOffset until, CancellationToken ct = default)
    {
        await using var batch = _source.CreateBatch();
        // Sessions past their end are forgotten on the way (their tokens have expired anyway).
        batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM revoked_sessions WHERE until < now();"));
        var insert = new NpgsqlBatchCommand(
            "INSERT INTO revoked_sessions (session_id, until) VALUES ($1, $2) ON CONFLICT (session_id) DO UPDATE SET until = excluded.until;");
        insert.Parameters.AddWithValue(sessionId);
        insert.Parameters.AddWithValue(until.ToUniversalTime());
        batch.BatchCommands.Add(insert);
        await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public async Task<bool> IsSessionRevokedAsync(string sessionId, CancellationToken ct = default)
    {
        await using var cmd = _source.CreateCommand("SELECT 1 FROM revoked_sessions WHERE session_id = $1;");
        cmd.Parameters.AddWithValue(sessionId);
        return await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) is not null;
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
