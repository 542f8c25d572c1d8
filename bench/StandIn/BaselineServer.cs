/*
 * Holds one JSON state per device in a SQLite table and answers encrypted HTTP requests that read
 * or raise a player's level. RunAsync makes the key, opens the database, imports the players and
 * only then starts the web server, because the import uses the shared connection without taking a
 * turn. Each request goes through HandleAsync, which unpacks the body with Open, waits for the
 * semaphore, and runs its read and write in one transaction. The connection stays open until the
 * web server has stopped.
 */
using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using StandInServer;

namespace Bench.StandIn;

/// <summary>
/// The load run's baseline: the least server that does the stand-in's work for the two paths the load
/// client asks (the user info, a read; the level-up, a write). ASP.NET Core's Kestrel on 127.0.0.1, the
/// same request frame opened with an RSA key of the same size, the body parsed, then one SQLite
/// transaction (write-ahead log, synchronous NORMAL, one connection taken in turn) that reads the
/// player's state as JSON, changes it and writes it back when it changed, and the same JSON envelope
/// answered. A players file of the stand-in's form is imported at start.
/// Run on its own: Bench baseline-server --data-dir D (prints "listening:" and "public-key:").
/// </summary>
public static class BaselineServer
{
    public static async Task<int> RunAsync(string[] args)
    {
        string? dir = null;
        // Arguments are read in pairs, so a lone --data-dir is not looked at, dir stays null and
        // the usage text follows with exit code 2.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--data-dir") dir = args[i + 1];
            else
            {
                Console.Error.WriteLine($"unknown argument {args[i]}");
                return 2;
            }
        }
        if (dir == null)
        {
            Console.Error.WriteLine("usage: baseline-server --data-dir D");
            return 2;
        }
        // The key is new at each start, so a client has to take the public key from the line
        // printed below.
        using var key = RSA.Create(ServerKey.KeySize);
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, "baseline.db"), Pooling = false }.ToString());
        db.Open();
        Execute(db, "PRAGMA journal_mode = WAL");
        Execute(db, "PRAGMA synchronous = NORMAL");
        Execute(db, "CREATE TABLE IF NOT EXISTS players (device_id TEXT PRIMARY KEY, state TEXT NOT NULL) WITHOUT ROWID");
        Import(db, Path.Combine(dir, "players.json"));
        // One connection can hold only one transaction at a time, so the count is 1: a second
        // BeginTransaction before the first ends would throw.
        var turn = new SemaphoreSlim(1, 1);

        var app = WebApplication.CreateSlimBuilder();
        app.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, which is why the address is read from web.Urls
        // only after StartAsync.
        app.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var web = app.Build();
        web.Run(context => HandleAsync(context, key, db, turn));
        await web.StartAsync().ConfigureAwait(false);
        var address = web.Urls.First();
        // The load client looks for these two exact prefixes on standard output and sends nothing
        // until it has both.
        Console.WriteLine($"listening: {address}");
        Console.WriteLine($"public-key: {Convert.ToBase64String(key.ExportSubjectPublicKeyInfo())}");
        using var stop = new CancellationTokenSource();
        // Cancelling the default action keeps the process alive, so that the wait below ends and
        // the server and database are closed in order.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        try { await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await web.StopAsync().ConfigureAwait(false);
        return 0;
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static void Import(SqliteConnection db, string path)
    {
        if (!File.Exists(path)) return;
        var file = JObject.Parse(File.ReadAllText(path));
        // One transaction spares a commit per row, and a failure part way leaves the table as it
        // was.
        using var transaction = db.BeginTransaction();
        using var insert = db.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT OR REPLACE INTO players (device_id, state) VALUES ($d, $s)";
        var d = insert.Parameters.Add("$d", SqliteType.Text);
        var s = insert.Parameters.Add("$s", SqliteType.Text);
        foreach (var (id, state) in (JObject)file["Players"]!)
        {
            d.Value = id;
            // Unindented, as HandleAsync serializes it: indented text would differ there and turn
            // a player's first read into a write.
            s.Value = state!.ToString(Formatting.None);
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private static async Task HandleAsync(HttpContext context, RSA key, SqliteConnection db, SemaphoreSlim turn)
    {
        string raw;
        using (var reader = new StreamReader(context.Request.Body, Encoding.UTF8))
            raw = await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
        JObject body;
        try
        {
            // Decryption comes before the turn is taken, so requests queue only for the database.
            // A body without "s" passes null to Open, whose ArgumentNullException is caught below
            // and answered with 400.
            body = JObject.Parse(Open((string)JObject.Parse(raw)["s"]!, key));
        }
        catch (Exception e) when (e is JsonException or FormatException or CryptographicException or NullReferenceException or ArgumentException)
        {
            context.Response.StatusCode = 400;
            return;
        }
        string path = context.Request.Path.Value ?? "";
        string device = (string?)body["device_id"] ?? "";
        JObject data;
        // This wait stays outside the try: if the request is aborted here, no turn was taken and
        // the finally must not release one.
        await turn.WaitAsync(context.RequestAborted).ConfigureAwait(false);
        try
        {
            using var transaction = db.BeginTransaction();
            using var find = db.CreateCommand();
            find.Transaction = transaction;
            find.CommandText = "SELECT state FROM players WHERE device_id = $d";
            find.Parameters.AddWithValue("$d", device);
            string? stored = find.ExecuteScalar() as string;
            var player = stored == null ? new PlayerState { DeviceId = device, UserId = "TW" + device, Level = 1 } : JsonConvert.DeserializeObject<PlayerState>(stored)!;
            if (path == Paths.LevelUp)
            {
                // A stored level of 3 becomes 4 and answers need_ad true; a new player goes from 1
                // to 2 and answers false.
                player.Level++;
                player.UnclaimedLevelUp = player.Level;
                data = new JObject { ["level"] = player.Level, ["need_ad"] = player.Level >= 4 };
            }
            else
            {
                data = new JObject { ["level"] = player.Level, ["coin"] = player.Coins, ["user_id"] = player.UserId, ["account_balance"] = player.Cash };
            }
            string now = JsonConvert.SerializeObject(player);
            // For a new player stored is null, so even a read inserts the row; a repeated read
            // serializes to the same text and skips the write.
            if (now != stored)
            {
                using var write = db.CreateCommand();
                write.Transaction = transaction;
                write.CommandText = "INSERT OR REPLACE INTO players (device_id, state) VALUES ($d, $s)";
                write.Parameters.AddWithValue("$d", device);
                write.Parameters.AddWithValue("$s", now);
                write.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        finally
        {
            // The transaction is disposed on leaving the try block, before this release, so the
            // next request finds the connection free.
            turn.Release();
        }
        var envelope = new JObject
        {
            ["result_code"] = 200,
            ["msg"] = "success",
            ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["data"] = data,
        };
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(envelope.ToString(Formatting.None), Encoding.UTF8).ConfigureAwait(false);
    }

    /// <summary>The request frame: version 3, the RSA block's length, the RSA block with the AES key, the AES-CBC text.</summary>
    private static string Open(string frameText, RSA key)
    {
        byte[] frame = Convert.FromBase64String(frameText);
        // The length sits in bytes 1 to 4. With a 256-byte RSA block, the block fills bytes 5 to
        // 260 and the AES text starts at 261.
        int length = BinaryPrimitives.ReadInt32LittleEndian(frame.AsSpan(1, 4));
        byte[] aesKey = key.Decrypt(frame.AsSpan(5, length).ToArray(), RSAEncryptionPadding.Pkcs1);
        using var aes = Aes.Create();
        aes.Key = aesKey;
        // The AES key is also the IV, matching the client's Encrypt, so it must be 16 bytes, the
        // AES block size.
        var plain = aes.DecryptCbc(frame.AsSpan(5 + length), aesKey, PaddingMode.PKCS7);
        return Encoding.UTF8.GetString(plain);
    }
}
