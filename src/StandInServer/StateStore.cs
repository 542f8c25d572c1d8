using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json;

namespace StandInServer;

/// <summary>
/// The server's state in SQLite: one row per player (its state as JSON), the devices each withdraw
/// account was used on, the server-wide withdraw bookkeeping and today's trace ids of the requests
/// that moved money. With a
/// data folder it is the file "state.db" there (write-ahead log, owner-only); without one it lives in
/// memory for the life of the server. A new database file is made complete under another name and then
/// renamed into place, so a "state.db" without its tables is never the server's own: it is refused, as
/// are a database that fails SQLite's check, a player row whose balances are not numbers, and a state
/// file that is a link. One connection, used by one caller at a time
/// (<see cref="StandInGameServer"/> runs every call on its store thread); every request is one
/// transaction.
/// </summary>
internal sealed partial class StateStore : IDisposable
{
    public const string FileName = "state.db";

    private const string DatabaseWhat = "state database";
    private const string DatabaseAdvice = "move it away (with its -wal and -shm files) to start with no players";
    private const string ImportWhat = "state file";
    private const string ImportAdvice = "move it away, or make it readable, to start";

    /// <summary>
    /// Beside the old players file once it has been brought in. It lives outside the database, so a
    /// database that is lost or replaced never brings the old balances back (and with them, money
    /// already withdrawn).
    /// </summary>
    public const string ImportedMarkerSuffix = ".imported";

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS players (device_id TEXT PRIMARY KEY, state TEXT NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS account_devices (
            pay_type TEXT NOT NULL, account TEXT NOT NULL, device_id TEXT NOT NULL,
            PRIMARY KEY (pay_type, account, device_id)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS account_devices_by_device ON account_devices (device_id, pay_type);
        CREATE TABLE IF NOT EXISTS trace_ids (trace_id TEXT PRIMARY KEY, day TEXT NOT NULL) WITHOUT ROWID;
        INSERT OR IGNORE INTO meta (key, value) VALUES ('schema', '1');
        """;

    private readonly SqliteConnection _db;
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
    private string _prunedDay = "";
    private Checkpointer? _checkpointer;

    private StateStore(SqliteConnection db, string where)
    {
        _db = db;
        Where = where;
    }

    /// <summary>The database file, or "memory".</summary>
    public string Where { get; }

    /// <summary>
    /// Opens the data folder's database (made owner-only when new), or one in memory without a folder,
    /// and brings in the folder's old players file the first time.
    /// </summary>
    /// <exception cref="InvalidOperationException">The database or the old players file is unusable; the message names it and why.</exception>
    public static StateStore Open(string? dataDirectory, long maxImportBytes, TimeProvider time, Action<string>? log)
    {
        if (dataDirectory == null)
        {
            var memory = new SqliteConnection("Data Source=:memory:");
            memory.Open();
            var store = new StateStore(memory, "memory");
            store.CreateSchema();
            store.MarkImported("nothing (kept in memory)");
            return store;
        }

        ServerKey.EnsureDirectory(dataDirectory);
        string path = Path.Combine(dataDirectory, FileName);
        if (Directory.Exists(path)) throw DataFile.Unusable(DatabaseWhat, path, "it is a folder, not a file", DatabaseAdvice);
        SqliteConnection? db = null;
        try
        {
            foreach (string file in new[] { path, path + "-wal", path + "-shm" })
                DataFile.RefuseLink(file, DatabaseWhat, DatabaseAdvice);
            if (!DataFile.Exists(path)) CreateDatabase(path);
            foreach (string file in new[] { path, path + "-wal", path + "-shm" })
            {
                if (File.Exists(file)) ServerKey.TightenMode(file, DatabaseWhat, log);
            }
            db = new SqliteConnection(ConnectionString(path));
            db.Open();
            var store = new StateStore(db, path);
            store.Check();
            store.Execute("PRAGMA journal_mode = WAL");
            // With the write-ahead log, NORMAL loses nothing when the process is killed; only a power cut
            // may take back the last commits, never leaving the file damaged.
            store.Execute("PRAGMA synchronous = NORMAL");
            store.CreateSchema();
            store.ImportOnce(Path.Combine(dataDirectory, StandInGameServer.StateFileName), maxImportBytes, time, log);
            // Checkpoints (the log copied into the database, with its waits for the disk) run on a thread
            // of their own, so no request waits for them.
            store.Execute("PRAGMA wal_autocheckpoint = 0");
            store.Execute("PRAGMA journal_size_limit = 67108864");
            store._checkpointer = new Checkpointer(db.ConnectionString, log);
            return store;
        }
        catch (SqliteException e)
        {
            db?.Dispose();
            throw DataFile.Unusable(DatabaseWhat, path, $"SQLite cannot use it ({e.Message})", DatabaseAdvice, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            db?.Dispose();
            throw DataFile.Unusable(DatabaseWhat, path, $"it cannot be opened ({e.Message})", DatabaseAdvice, e);
        }
        catch
        {
            db?.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _checkpointer?.Dispose();
        _checkpointer = null;
        foreach (var command in _commands.Values) command.Dispose();
        _commands.Clear();
        _db.Dispose();
    }

    private void CreateSchema() => Execute(Schema);

    private static string ConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWrite,
        Pooling = false,
        DefaultTimeout = 5,
    }.ToString();

    /// <summary>Makes a new database with its tables under a temporary name (owner-only), then renames it to <paramref name="path"/>.</summary>
    private static void CreateDatabase(string path)
    {
        string temp = path + ".new";
        foreach (string stale in new[] { temp, temp + "-journal" })
        {
            if (DataFile.Exists(stale)) File.Delete(stale);
        }
        ServerKey.CreateOwnerOnly(temp);
        using (var db = new SqliteConnection(ConnectionString(temp)))
        {
            db.Open();
            using var command = db.CreateCommand();
            command.CommandText = Schema;
            command.ExecuteNonQuery();
        }
        File.Move(temp, path, overwrite: false);
    }

    /// <summary>
    /// Refuses a database that SQLite finds damaged, that lacks the players table (emptied, or another
    /// program's), or that holds a player whose stored balances are not numbers.
    /// </summary>
    private void Check()
    {
        using (var command = _db.CreateCommand())
        {
            command.CommandText = "PRAGMA quick_check(1)";
            var result = command.ExecuteScalar() as string;
            if (result != "ok")
                throw DataFile.Unusable(DatabaseWhat, Where, $"SQLite's check finds it damaged ({result})", DatabaseAdvice);
        }
        using (var command = _db.CreateCommand())
        {
            command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'players'";
            if (Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
                throw DataFile.Unusable(DatabaseWhat, Where, "it has no players table (it may have been emptied, or be another program's database)", DatabaseAdvice);
        }
        using (var command = _db.CreateCommand())
        {
            // Whole coin counts within 32 bits, cash as any number; a missing field reads as 0.
            command.CommandText = """
                SELECT device_id FROM players
                WHERE CASE WHEN json_valid(state) AND json_type(state) = 'object' THEN
                          coalesce(json_type(state, '$.Coins'), 'integer') <> 'integer'
                       OR coalesce(json_type(state, '$.BankCoins'), 'integer') <> 'integer'
                       OR coalesce(json_type(state, '$.Cash'), 'real') NOT IN ('integer', 'real')
                       OR coalesce(json_type(state, '$.BankCash'), 'real') NOT IN ('integer', 'real')
                       OR coalesce(json_extract(state, '$.Coins'), 0) NOT BETWEEN -2147483648 AND 2147483647
                       OR coalesce(json_extract(state, '$.BankCoins'), 0) NOT BETWEEN -2147483648 AND 2147483647
                     ELSE 1 END
                LIMIT 1
                """;
            if (command.ExecuteScalar() is string device)
                throw DataFile.Unusable(DatabaseWhat, Where, $"the player \"{device}\" has a balance that is not a number", DatabaseAdvice);
        }
    }

    // ---- transactions ----

    /// <summary>Runs <paramref name="work"/> in one transaction; players it changed are written when it returns.</summary>
    public T InTransaction<T>(Func<Ledger, T> work)
    {
        using var transaction = _db.BeginTransaction(deferred: false);
        var ledger = new Ledger(this, transaction);
        T result = work(ledger);
        ledger.WriteChangedPlayers();
        transaction.Commit();
        return result;
    }

    private SqliteCommand Command(string sql, SqliteTransaction? transaction)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = _db.CreateCommand();
            command.CommandText = sql;
            int at = 0;
            while ((at = sql.IndexOf('$', at)) >= 0)
            {
                int end = at + 1;
                while (end < sql.Length && (char.IsLetterOrDigit(sql[end]) || sql[end] == '_')) end++;
                string name = sql[at..end];
                if (!command.Parameters.Contains(name)) command.Parameters.Add(new SqliteParameter(name, null));
                at = end;
            }
            _commands[sql] = command;
        }
        command.Transaction = transaction;
        return command;
    }

    private void Execute(string sql)
    {
        using var command = _db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    // ---- the old players file ----

    private string? Meta(string key, SqliteTransaction? transaction)
    {
        var command = Command("SELECT value FROM meta WHERE key = $k", transaction);
        command.Parameters["$k"].Value = key;
        return command.ExecuteScalar() as string;
    }

    private void SetMeta(string key, string value, SqliteTransaction? transaction)
    {
        var command = Command("INSERT INTO meta (key, value) VALUES ($k, $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value", transaction);
        command.Parameters["$k"].Value = key;
        command.Parameters["$v"].Value = value;
        command.ExecuteNonQuery();
    }

    private void MarkImported(string what) => SetMeta("imported", what, null);

    /// <summary>
    /// Brings the players of the JSON state file into a new database, once; the file is kept as it is
    /// and not read again: the marker file beside it ("players.json.imported") says it was brought in,
    /// whatever database is there later. A file whose text is damaged is moved aside and the server
    /// starts with no players; one that cannot be read or is too large stops the start.
    /// </summary>
    private void ImportOnce(string jsonPath, long maxBytes, TimeProvider time, Action<string>? log)
    {
        string marker = jsonPath + ImportedMarkerSuffix;
        string? imported = Meta("imported", null);
        if (DataFile.Exists(marker))
        {
            if (imported == null)
            {
                MarkImported($"nothing ({Path.GetFileName(jsonPath)} was brought in before, as {Path.GetFileName(marker)} says)");
                log?.Invoke($"{jsonPath} was brought into an earlier database ({Path.GetFileName(marker)}); it is not read again, and {Where} starts with no players");
            }
            return;
        }
        if (imported != null)
        {
            // A database that brought the file in before the marker existed: the marker is written now.
            if (DataFile.Exists(jsonPath)) WriteMarker(marker, imported, log);
            return;
        }
        if (!DataFile.Exists(jsonPath))
        {
            MarkImported("nothing (no players file)");
            return;
        }

        byte[] bytes = DataFile.ReadBounded(jsonPath, maxBytes, ImportWhat, ImportAdvice);
        ServerState? loaded = null;
        try
        {
            loaded = JsonConvert.DeserializeObject<ServerState>(new UTF8Encoding(false, false).GetString(bytes));
        }
        catch (JsonException e)
        {
            log?.Invoke($"the state file {jsonPath} is unreadable ({e.Message})");
        }
        if (loaded == null)
        {
            // Keep the unreadable file for inspection rather than lose it.
            string aside = jsonPath + ".bad-" + time.GetUtcNow().ToUnixTimeSeconds();
            for (int n = 2; DataFile.Exists(aside); n++) aside = jsonPath + ".bad-" + time.GetUtcNow().ToUnixTimeSeconds() + "-" + n;
            try
            {
                File.Move(jsonPath, aside, false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw DataFile.Unusable(ImportWhat, jsonPath, $"its text is damaged and it cannot be moved aside ({e.Message})", ImportAdvice, e);
            }
            log?.Invoke($"moved it to {aside} and started with no players");
            MarkImported($"nothing ({Path.GetFileName(jsonPath)} was unreadable and moved to {Path.GetFileName(aside)})");
            return;
        }

        int players = 0;
        using (var transaction = _db.BeginTransaction(deferred: false))
        {
            foreach (var (deviceId, player) in loaded.Players ?? [])
            {
                if (player == null)
                {
                    log?.Invoke($"the state file {jsonPath} has no state for device \"{deviceId}\"; it starts afresh");
                    continue;
                }
                player.DeviceId = deviceId;
                var insert = Command("INSERT OR REPLACE INTO players (device_id, state) VALUES ($d, $s)", transaction);
                insert.Parameters["$d"].Value = deviceId;
                insert.Parameters["$s"].Value = JsonConvert.SerializeObject(player);
                insert.ExecuteNonQuery();
                players++;
            }
            foreach (var (key, devices) in loaded.AccountDevices ?? [])
            {
                int bar = key.IndexOf('|', StringComparison.Ordinal);
                if (bar < 0 || devices == null) continue;
                foreach (string device in devices)
                {
                    if (device != null) BindAccount(key[..bar], key[(bar + 1)..], device, transaction);
                }
            }
            SetMeta("budget_day", loaded.BudgetDay ?? "", transaction);
            SetMeta("budget_used", loaded.BudgetUsed.ToString("R", CultureInfo.InvariantCulture), transaction);
            SetMeta("order_counter", loaded.OrderCounter.ToString(CultureInfo.InvariantCulture), transaction);
            SetMeta("imported", $"{players} players from {Path.GetFileName(jsonPath)} at {time.GetUtcNow():O}", transaction);
            transaction.Commit();
        }
        WriteMarker(marker, Meta("imported", null) ?? "", log);
        log?.Invoke($"brought {players} players from {jsonPath} into {Where}; the file is kept and no longer read");
    }

    private void WriteMarker(string marker, string imported, Action<string>? log)
    {
        try
        {
            ServerKey.WriteOwnerOnly(marker, $"brought into {Where}: {imported}\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"the marker {marker} could not be written ({e.Message}); a new database would bring the old players in again");
        }
    }

    private void BindAccount(string payType, string account, string deviceId, SqliteTransaction transaction)
    {
        var command = Command("INSERT OR IGNORE INTO account_devices (pay_type, account, device_id) VALUES ($p, $a, $d)", transaction);
        command.Parameters["$p"].Value = payType;
        command.Parameters["$a"].Value = account;
        command.Parameters["$d"].Value = deviceId;
        command.ExecuteNonQuery();
    }

    /// <summary>Copies the write-ahead log into the database every half second on its own connection, without blocking the writer.</summary>
    private sealed class Checkpointer : IDisposable
    {
        private readonly ManualResetEventSlim _stop = new();
        private readonly Thread _thread;
        private readonly string _connectionString;
        private readonly Action<string>? _log;

        public Checkpointer(string connectionString, Action<string>? log)
        {
            _connectionString = connectionString;
            _log = log;
            _thread = new Thread(RunLoop) { IsBackground = true, Name = "stand-in server checkpoints" };
            _thread.Start();
        }

        private void RunLoop()
        {
            bool told = false;
            using var db = new SqliteConnection(_connectionString);
            while (!_stop.Wait(500))
            {
                try
                {
                    if (db.State != System.Data.ConnectionState.Open) db.Open();
                    using var command = db.CreateCommand();
                    command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    command.ExecuteNonQuery();
                }
                catch (SqliteException e) when (!told)
                {
                    told = true;
                    _log?.Invoke($"a checkpoint of the state database failed ({e.Message}); it is tried again");
                }
                catch (SqliteException)
                {
                }
            }
        }

        public void Dispose()
        {
            _stop.Set();
            _thread.Join();
            _stop.Dispose();
        }
    }

    /// <summary>
    /// What one transaction reads and changes. Players are read once and written back at the end
    /// when their state changed.
    /// </summary>
    internal sealed class Ledger(StateStore store, SqliteTransaction transaction)
    {
        private readonly Dictionary<string, (PlayerState Player, string? Stored)> _players = new(StringComparer.Ordinal);

        /// <summary>The device's stored state, or null when it has none.</summary>
        /// <exception cref="InvalidDataException">The stored state of the device is damaged.</exception>
        public PlayerState? FindPlayer(string deviceId)
        {
            if (_players.TryGetValue(deviceId, out var known)) return known.Player;
            var command = store.Command("SELECT state FROM players WHERE device_id = $d", transaction);
            command.Parameters["$d"].Value = deviceId;
            if (command.ExecuteScalar() is not string stored) return null;
            PlayerState? player;
            try
            {
                player = JsonConvert.DeserializeObject<PlayerState>(stored);
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"the stored state of device \"{deviceId}\" in {store.Where} is damaged ({e.Message})", e);
            }
            if (player == null) throw new InvalidDataException($"the stored state of device \"{deviceId}\" in {store.Where} is damaged (it is null)");
            player.DeviceId = deviceId;
            player.CheckInNodesClaimed ??= [];
            player.Withdrawals ??= [];
            _players[deviceId] = (player, stored);
            return player;
        }

        /// <summary>Adds a new device's state; it is written at the end of the transaction.</summary>
        public void AddPlayer(PlayerState player) => _players[player.DeviceId] = (player, null);

        public void WriteChangedPlayers()
        {
            foreach (var (deviceId, (player, stored)) in _players)
            {
                string now = JsonConvert.SerializeObject(player);
                if (now == stored) continue;
                var command = store.Command("INSERT OR REPLACE INTO players (device_id, state) VALUES ($d, $s)", transaction);
                command.Parameters["$d"].Value = deviceId;
                command.Parameters["$s"].Value = now;
                command.ExecuteNonQuery();
            }
        }

        /// <summary>Stores the trace id for <paramref name="today"/>; false when it was already stored today.</summary>
        public bool MarkTrace(string traceId, string today)
        {
            if (store._prunedDay != today)
            {
                var prune = store.Command("DELETE FROM trace_ids WHERE day <> $d", transaction);
                prune.Parameters["$d"].Value = today;
                prune.ExecuteNonQuery();
                store._prunedDay = today;
            }
            var command = store.Command("INSERT OR IGNORE INTO trace_ids (trace_id, day) VALUES ($t, $d)", transaction);
            command.Parameters["$t"].Value = traceId;
            command.Parameters["$d"].Value = today;
            return command.ExecuteNonQuery() == 1;
        }

        /// <summary>The devices that have withdrawn to the account.</summary>
        public List<string> DevicesOfAccount(string payType, string account)
        {
            var command = store.Command("SELECT device_id FROM account_devices WHERE pay_type = $p AND account = $a", transaction);
            command.Parameters["$p"].Value = payType;
            command.Parameters["$a"].Value = account;
            var devices = new List<string>();
            using var reader = command.ExecuteReader();
            while (reader.Read()) devices.Add(reader.GetString(0));
            return devices;
        }

        /// <summary>How many accounts of the payment method the device has withdrawn to.</summary>
        public int AccountsOfDevice(string deviceId, string payType)
        {
            var command = store.Command("SELECT COUNT(*) FROM account_devices WHERE device_id = $d AND pay_type = $p", transaction);
            command.Parameters["$d"].Value = deviceId;
            command.Parameters["$p"].Value = payType;
            return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        }

        public void BindAccount(string payType, string account, string deviceId) => store.BindAccount(payType, account, deviceId, transaction);

        /// <summary>The cash all players withdrew on <paramref name="today"/>.</summary>
        public double BudgetUsed(string today) =>
            store.Meta("budget_day", transaction) == today
            && double.TryParse(store.Meta("budget_used", transaction), NumberStyles.Float, CultureInfo.InvariantCulture, out double used)
                ? used
                : 0;

        public void SetBudgetUsed(string today, double used)
        {
            store.SetMeta("budget_day", today, transaction);
            store.SetMeta("budget_used", used.ToString("R", CultureInfo.InvariantCulture), transaction);
        }

        /// <summary>The next number of the server-wide withdraw order counter.</summary>
        public long NextOrderNumber()
        {
            long.TryParse(store.Meta("order_counter", transaction), NumberStyles.Integer, CultureInfo.InvariantCulture, out long last);
            store.SetMeta("order_counter", (last + 1).ToString(CultureInfo.InvariantCulture), transaction);
            return last + 1;
        }
    }
}
