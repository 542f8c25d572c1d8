/*
 * Checks how the server treats what it finds in its data folder when it starts: the key file, the
 * old players file and the SQLite database. Most tests prepare a folder, damage one file, and
 * expect StartAsync to throw an InvalidOperationException that names the path and the reason.
 * Snapshot, taken after the damage and again after the failed start, proves that the server did
 * not repair or overwrite the file. The remaining tests follow the import of the players file into
 * the database and what a restart does after it.
 */
using System.Security.Cryptography;
using Newtonsoft.Json.Linq;

namespace StandInServer.Tests;

public class DataFolderTests
{
    /// <summary>
    /// Ways to spoil the key file, from broken content to a path that is not a regular file at all.
    /// Each is paired with the words the error must contain.
    /// </summary>
    public enum KeyDamage { Empty, CutShort, FlippedByte, Zeros, Huge, Folder, LinkToItself, PublicKeyOnly }

    [Theory]
    [InlineData(KeyDamage.Empty, "it is empty")]
    [InlineData(KeyDamage.CutShort, "not a readable RSA private key")]
    [InlineData(KeyDamage.FlippedByte, "not a readable RSA private key")]
    [InlineData(KeyDamage.Zeros, "not a readable RSA private key")]
    [InlineData(KeyDamage.Huge, "more than the 65536")]
    [InlineData(KeyDamage.Folder, "it is a folder")]
    [InlineData(KeyDamage.LinkToItself, "it is a symbolic link")]
    [InlineData(KeyDamage.PublicKeyOnly, "RSA private key")]
    public async Task A_damaged_key_file_stops_the_start_with_its_name_and_reason_and_is_left_alone(KeyDamage damage, string reason)
    {
        using var dir = new TempDir();
        string keyFile = Path.Combine(dir.Path, ServerKey.FileName);
        string pem;
        // LoadOrCreate writes a valid key first, so each case damages a real file; the key is
        // disposed before the file is touched.
        using (var key = ServerKey.LoadOrCreate(dir.Path)) pem = File.ReadAllText(keyFile);
        using var rsa = RSA.Create();
        rsa.ImportFromPem(pem);
        switch (damage)
        {
            case KeyDamage.Empty: File.WriteAllText(keyFile, ""); break;
            case KeyDamage.CutShort: File.WriteAllText(keyFile, pem[..(pem.Length / 2)]); break;
            case KeyDamage.FlippedByte:
                var bytes = File.ReadAllBytes(keyFile);
                // Flips the lowest bit of the middle byte. The size and the PEM header and footer
                // stay intact, so only reading the key itself can reveal the damage.
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(keyFile, bytes);
                break;
            case KeyDamage.Zeros: File.WriteAllBytes(keyFile, new byte[4096]); break;
            case KeyDamage.Huge:
                // Sparse: 3 GB that a whole read would have to take into memory.
                using (var stream = File.OpenWrite(keyFile)) stream.SetLength(3L << 30);
                break;
            case KeyDamage.Folder:
                File.Delete(keyFile);
                Directory.CreateDirectory(keyFile);
                break;
            case KeyDamage.LinkToItself:
                // A link to itself cannot be opened, even by root, who may read any mode.
                File.Delete(keyFile);
                File.CreateSymbolicLink(keyFile, keyFile);
                break;
            // This is well-formed PEM of the same key pair, but without the private half.
            case KeyDamage.PublicKeyOnly: File.WriteAllText(keyFile, rsa.ExportSubjectPublicKeyInfoPem()); break;
        }
        // Taken after the damage, because the damaged file is what must survive the failed start.
        var before = Snapshot(keyFile);
        var server = new StandInGameServer(new StandInServerOptions { DataDirectory = dir.Path });

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => server.StartAsync());

        Assert.Contains(keyFile, e.Message);
        Assert.Contains(reason, e.Message);
        Assert.Equal(before, Snapshot(keyFile));
        // A start that threw must not leave the server counted as running; it can still be
        // disposed.
        Assert.False(server.IsRunning);
        await server.DisposeAsync();
    }

    /// <summary>
    /// The same idea for the two state files. Both can be replaced by a folder, while the other
    /// cases are specific to the JSON file or the database.
    /// </summary>
    public enum StateDamage { PlayersFileFolder, PlayersFileUnreadable, PlayersFileHuge, DatabaseGarbage, DatabaseFolder }

    [Theory]
    [InlineData(StateDamage.PlayersFileFolder, StandInGameServer.StateFileName, "it is a folder")]
    [InlineData(StateDamage.PlayersFileUnreadable, StandInGameServer.StateFileName, "it cannot be read")]
    [InlineData(StateDamage.PlayersFileHuge, StandInGameServer.StateFileName, "more than the 268435456")]
    [InlineData(StateDamage.DatabaseGarbage, StandInGameServer.DatabaseFileName, "SQLite cannot use it")]
    [InlineData(StateDamage.DatabaseFolder, StandInGameServer.DatabaseFileName, "it is a folder")]
    public async Task A_damaged_state_file_stops_the_start_with_its_name_and_reason_and_is_left_alone(StateDamage damage, string file, string reason)
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, file);
        switch (damage)
        {
            case StateDamage.PlayersFileFolder or StateDamage.DatabaseFolder: Directory.CreateDirectory(path); break;
            // A link to itself exists but cannot be opened, which makes the read fail whatever the
            // user's rights.
            case StateDamage.PlayersFileUnreadable: File.CreateSymbolicLink(path, path); break;
            case StateDamage.PlayersFileHuge:
                // 3 GB is far over the limit of 268435456 bytes (256 MB); setting the length
                // avoids writing the data.
                using (var stream = File.OpenWrite(path)) stream.SetLength(3L << 30);
                break;
            // A fixed pattern, 0, 7, 14 and so on, wrapping at 256. It does not begin with
            // SQLite's file header and is the same on each run.
            case StateDamage.DatabaseGarbage: File.WriteAllBytes(path, Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray()); break;
        }
        var before = Snapshot(path);
        var server = new StandInGameServer(new StandInServerOptions { DataDirectory = dir.Path });

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => server.StartAsync());

        Assert.Contains(path, e.Message);
        Assert.Contains(reason, e.Message);
        Assert.Equal(before, Snapshot(path));
        await server.DisposeAsync();
    }

    [Theory]
    [InlineData(ServerKey.FileName)]
    [InlineData(StandInGameServer.DatabaseFileName)]
    [InlineData(StandInGameServer.DatabaseFileName + "-wal")]
    [InlineData(StandInGameServer.DatabaseFileName + "-shm")]
    public async Task A_key_or_state_file_that_is_a_link_is_refused_by_name_and_its_target_is_left_alone(string name)
    {
        // Unix file modes are not supported on Windows, so there the test returns early and counts
        // as passed.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        using var elsewhere = new TempDir();
        // A working folder first, so the link stands where a real file of the server would be.
        await using (var first = new StandInGameServer(new StandInServerOptions { DataDirectory = dir.Path })) await first.StartAsync();
        string path = Path.Combine(dir.Path, name);
        string target = Path.Combine(elsewhere.Path, "someone-elses-file");
        // The target gets the real content where the first run left a file, so the link itself is
        // the only thing wrong. The -wal and -shm files may be gone after a clean stop; then an
        // empty target stands in.
        if (File.Exists(path)) File.Copy(path, target);
        else File.WriteAllText(target, "");
        // Readable by group and others (0644) on purpose: if the server tightened the mode through
        // the link, the check on the mode after the start would show it.
        File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The old file must go first, since a link cannot be created over an existing path.
        File.Delete(path);
        File.CreateSymbolicLink(path, target);
        var before = Snapshot(target);
        var server = new StandInGameServer(new StandInServerOptions { DataDirectory = dir.Path });

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => server.StartAsync());

        Assert.Contains(path, e.Message);
        Assert.Contains("symbolic link", e.Message);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(target));
        Assert.Equal(before, Snapshot(target));
        await server.DisposeAsync();
    }

    /// <summary>
    /// Damage done with SQL, so the file remains a valid SQLite database and only a check of its
    /// table and rows can find it.
    /// </summary>
    public enum DatabaseDamage { NoPlayersTable, CoinsAsText, CashAsText, CoinsPastInt32, StateNotJson }

    [Theory]
    [InlineData(DatabaseDamage.NoPlayersTable, "no players table")]
    [InlineData(DatabaseDamage.CoinsAsText, "\"device-a\" has a balance that is not a number")]
    [InlineData(DatabaseDamage.CashAsText, "\"device-a\" has a balance that is not a number")]
    [InlineData(DatabaseDamage.CoinsPastInt32, "\"device-a\" has a balance that is not a number")]
    [InlineData(DatabaseDamage.StateNotJson, "\"device-a\" has a balance that is not a number")]
    public async Task A_database_that_fails_the_start_check_is_refused_by_name_and_not_served(DatabaseDamage damage, string reason)
    {
        using var dir = new TempDir();
        await using (var first = new StandInGameServer(new StandInServerOptions { DataDirectory = dir.Path }))
        {
            await first.StartAsync();
            // Gives the database one row, which the updates below then spoil; without it they
            // would change nothing.
            first.UpdatePlayer("device-a", p => (p.Coins, p.Cash) = (1_000, 2_500));
        }
        string path = Path.Combine(dir.Path, StandInGameServer.DatabaseFileName);
        // Without pooling, disposing the connection really closes the file, so no handle is left
        // on it when the server starts.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var command = db.CreateCommand();
            // 'lots' and 'NaN' are stored as JSON strings. 9999999999 is a number but exceeds the
            // Int32 maximum of 2147483647. The last state lacks its closing brace. All of these
            // end in the same message about the balance.
            command.CommandText = damage switch
            {
                DatabaseDamage.NoPlayersTable => "DROP TABLE players",
                DatabaseDamage.CoinsAsText => "UPDATE players SET state = json_set(state, '$.Coins', 'lots')",
                DatabaseDamage.CashAsText => "UPDATE players SET state = json_set(state, '$.Cash', 'NaN')",
                DatabaseDamage.CoinsPastInt32 => "UPDATE players SET state = json_set(state, '$.Coins', 9999999999)",
                DatabaseDamage.StateNotJson => "UPDATE players SET state = '{\"Coins\": 10'",
                _ => throw new ArgumentOutOfRangeException(nameof(damage)),
            };
            command.ExecuteNonQuery();
        }
        var server = new StandInGameServer(new StandInServerOptions { DataDirectory = dir.Path });

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => server.StartAsync());

        Assert.Contains(path, e.Message);
        Assert.Contains(reason, e.Message);
        Assert.False(server.IsRunning);
        await server.DisposeAsync();
    }

    /// <summary>
    /// Emptied leaves a file of zero bytes; Removed leaves no file. The two are expected to end
    /// differently.
    /// </summary>
    public enum LostDatabase { Emptied, Removed }

    [Theory]
    [InlineData(LostDatabase.Emptied)]
    [InlineData(LostDatabase.Removed)]
    public async Task A_lost_database_never_brings_the_imported_players_back(LostDatabase loss)
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, StandInGameServer.StateFileName), new JObject
        {
            ["Players"] = new JObject { ["device-a"] = new JObject { ["DeviceId"] = "device-a", ["Level"] = 5, ["Cash"] = 500_000.0 } },
        }.ToString());
        await using (var server = new StandInGameServer(new StandInServerOptions { DataDirectory = dir.Path, TimeProvider = new ManualClock(Harness.Morning) }))
        {
            await server.StartAsync();
            // Proves that the first run did import the player; otherwise the rest of the test
            // would pass without meaning anything.
            Assert.Equal(500_000, server.WithPlayer("device-a", p => p.Cash));
        }
        string db = Path.Combine(dir.Path, StandInGameServer.DatabaseFileName);
        // The write-ahead log can hold database pages, so it is removed too, or the loss would not
        // be complete. File.Delete does nothing when the file is absent.
        foreach (string file in new[] { db + "-wal", db + "-shm" }) File.Delete(file);
        if (loss == LostDatabase.Emptied) File.WriteAllBytes(db, []);
        else File.Delete(db);

        await using var again = new StandInGameServer(new StandInServerOptions { DataDirectory = dir.Path, TimeProvider = new ManualClock(Harness.Morning) });
        if (loss == LostDatabase.Emptied)
        {
            // An emptied database is refused, and it must still have zero bytes afterwards: no new
            // tables are written into it.
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => again.StartAsync());
            Assert.Contains(db, e.Message);
            Assert.Contains("no players table", e.Message);
            Assert.Equal(0, new FileInfo(db).Length);
        }
        else
        {
            await again.StartAsync();
            // A removed database gives a working start, but device-a is a new player with level 1
            // and no cash. The players file is still in the folder with level 5 and 500000, and it
            // must not be imported again.
            Assert.Equal((1, 0.0), again.WithPlayer("device-a", p => (p.Level, p.Cash)));
        }
    }

    [Fact]
    public async Task The_players_file_is_brought_into_the_database_once_and_kept()
    {
        using var dir = new TempDir();
        string json = Path.Combine(dir.Path, StandInGameServer.StateFileName);
        // Each part of this file is checked after the import: players, the account binding, the
        // budget used that day and the order counter. The null entry tests that one bad player
        // does not stop the others.
        var file = new JObject
        {
            ["Players"] = new JObject
            {
                ["device-a"] = new JObject { ["DeviceId"] = "device-a", ["UserId"] = "TW0000000001", ["Level"] = 5, ["Cash"] = 500_000.0, ["WithdrawCount"] = 0 },
                ["device-b"] = new JObject { ["DeviceId"] = "device-b", ["Level"] = 3 },
                ["device-null"] = null,
            },
            ["AccountDevices"] = new JObject { ["DANA|082222222222"] = new JArray("device-b") },
            ["BudgetDay"] = "2025-03-10",
            ["BudgetUsed"] = 9_990_000.0,
            ["OrderCounter"] = 41,
        };
        File.WriteAllText(json, file.ToString());
        string written = File.ReadAllText(json);
        var notices = new List<string>();

        // The clock stands still at Harness.Morning, so the budget used on the stored BudgetDay
        // still counts during the test.
        await using (var server = new StandInGameServer(new StandInServerOptions { DataDirectory = dir.Path, TimeProvider = new ManualClock(Harness.Morning), Log = notices.Add }))
        {
            var endpoint = await server.StartAsync();
            using var client = new TestClient(endpoint.BaseUrl, endpoint.PublicKey, "device-a");
            var info = (await client.PostAsync(Paths.UserInfo, Fields.Ecpm())).Data();
            Assert.Equal(5, (int)info["level"]!);
            Assert.Equal("TW0000000001", (string)info["user_id"]!);
            // The account bound to device-b and the day's budget came along, and so did the order counter.
            Assert.Equal(Codes.WithdrawDevice, (await client.PostAsync(Paths.WithdrawSubmit, Fields.Withdraw(account: "082222222222"))).Code());
            // 9,990,000 is already used and this withdrawal takes 20,000, which goes over the
            // day's budget. Once the budget is raised the same request succeeds, and the order
            // number continues from 41 to 42.
            Assert.Equal(Codes.WithdrawBudget, (await client.PostAsync(Paths.WithdrawSubmit, Fields.Withdraw())).Code());
            server.UpdateRules(r => r.WithdrawBudgetPerDay = 20_000_000);
            Assert.EndsWith("000042", (string)(await client.PostAsync(Paths.WithdrawSubmit, Fields.Withdraw())).Data()["out_order_id"]!);
            // The null entry was not imported, so this device starts as a new player.
            Assert.Equal(1, server.WithPlayer("device-null", p => p.Level));
        }
        // The skipped entry is named in the log, and the count covers only the two real players
        // out of three entries.
        Assert.Contains(notices, n => n.Contains("device-null"));
        Assert.Contains(notices, n => n.Contains("brought 2 players"));
        Assert.Equal(written, File.ReadAllText(json));

        // A later change to the old file is not read again.
        file["Players"]!["device-a"]!["Level"] = 9;
        File.WriteAllText(json, file.ToString());
        await using (var server = new StandInGameServer(new StandInServerOptions { DataDirectory = dir.Path, TimeProvider = new ManualClock(Harness.Morning) }))
        {
            await server.StartAsync();
            Assert.Equal(5, server.WithPlayer("device-a", p => p.Level));
            // 500,000 less the withdrawal of 20,000: the balance comes from the database, as the
            // old file still says 500,000.
            Assert.Equal(480_000, server.WithPlayer("device-a", p => p.Cash));
        }
    }

    /// <summary>What a test compares to see that a file was left alone: its kind, size and (for small files) bytes.</summary>
    private static string Snapshot(string path)
    {
        var info = new FileInfo(path);
        // The link test comes first because Directory.Exists and reading the bytes follow links; a
        // link is described by where it points, even when that cannot be opened.
        if (info.LinkTarget != null) return "link to " + info.LinkTarget;
        if (Directory.Exists(path)) return "folder";
        if (!info.Exists) return "missing";
        // Above 1 MB (1 << 20 bytes) only the size is compared, so the 3 GB files are never read
        // into memory. Smaller files are compared byte for byte as hex.
        return info.Length > 1 << 20 ? $"file of {info.Length} bytes" : Convert.ToHexString(File.ReadAllBytes(path));
    }
}
