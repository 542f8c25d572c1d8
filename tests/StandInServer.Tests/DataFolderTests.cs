using System.Security.Cryptography;
using Newtonsoft.Json.Linq;

namespace StandInServer.Tests;

public class DataFolderTests
{
    public enum KeyDamage { Empty, CutShort, FlippedByte, Zeros, Huge, Folder, Unreadable, PublicKeyOnly }

    [Theory]
    [InlineData(KeyDamage.Empty, "it is empty")]
    [InlineData(KeyDamage.CutShort, "not a readable RSA private key")]
    [InlineData(KeyDamage.FlippedByte, "not a readable RSA private key")]
    [InlineData(KeyDamage.Zeros, "not a readable RSA private key")]
    [InlineData(KeyDamage.Huge, "more than the 65536")]
    [InlineData(KeyDamage.Folder, "it is a folder")]
    [InlineData(KeyDamage.Unreadable, "it cannot be read")]
    [InlineData(KeyDamage.PublicKeyOnly, "RSA private key")]
    public async Task A_damaged_key_file_stops_the_start_with_its_name_and_reason_and_is_left_alone(KeyDamage damage, string reason)
    {
        using var dir = new TempDir();
        string keyFile = Path.Combine(dir.Path, ServerKey.FileName);
        string pem;
        using (var key = ServerKey.LoadOrCreate(dir.Path)) pem = File.ReadAllText(keyFile);
        using var rsa = RSA.Create();
        rsa.ImportFromPem(pem);
        switch (damage)
        {
            case KeyDamage.Empty: File.WriteAllText(keyFile, ""); break;
            case KeyDamage.CutShort: File.WriteAllText(keyFile, pem[..(pem.Length / 2)]); break;
            case KeyDamage.FlippedByte:
                var bytes = File.ReadAllBytes(keyFile);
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
            case KeyDamage.Unreadable:
                // A link to itself cannot be opened, even by root, who may read any mode.
                File.Delete(keyFile);
                File.CreateSymbolicLink(keyFile, keyFile);
                break;
            case KeyDamage.PublicKeyOnly: File.WriteAllText(keyFile, rsa.ExportSubjectPublicKeyInfoPem()); break;
        }
        var before = Snapshot(keyFile);
        var server = new StandInGameServer(new StandInServerOptions { DataDirectory = dir.Path });

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => server.StartAsync());

        Assert.Contains(keyFile, e.Message);
        Assert.Contains(reason, e.Message);
        Assert.Equal(before, Snapshot(keyFile));
        Assert.False(server.IsRunning);
        await server.DisposeAsync();
    }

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
            case StateDamage.PlayersFileUnreadable: File.CreateSymbolicLink(path, path); break;
            case StateDamage.PlayersFileHuge:
                using (var stream = File.OpenWrite(path)) stream.SetLength(3L << 30);
                break;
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

    [Fact]
    public async Task The_players_file_is_brought_into_the_database_once_and_kept()
    {
        using var dir = new TempDir();
        string json = Path.Combine(dir.Path, StandInGameServer.StateFileName);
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

        await using (var server = new StandInGameServer(new StandInServerOptions { DataDirectory = dir.Path, TimeProvider = new ManualClock(Harness.Morning), Log = notices.Add }))
        {
            var endpoint = await server.StartAsync();
            using var client = new TestClient(endpoint.BaseUrl, endpoint.PublicKey, "device-a");
            var info = (await client.PostAsync(Paths.UserInfo, Fields.Ecpm())).Data();
            Assert.Equal(5, (int)info["level"]!);
            Assert.Equal("TW0000000001", (string)info["user_id"]!);
            // The account bound to device-b and the day's budget came along, and so did the order counter.
            Assert.Equal(Codes.WithdrawDevice, (await client.PostAsync(Paths.WithdrawSubmit, Fields.Withdraw(account: "082222222222"))).Code());
            Assert.Equal(Codes.WithdrawBudget, (await client.PostAsync(Paths.WithdrawSubmit, Fields.Withdraw())).Code());
            server.UpdateRules(r => r.WithdrawBudgetPerDay = 20_000_000);
            Assert.EndsWith("000042", (string)(await client.PostAsync(Paths.WithdrawSubmit, Fields.Withdraw())).Data()["out_order_id"]!);
            Assert.Equal(1, server.WithPlayer("device-null", p => p.Level));
        }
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
            Assert.Equal(480_000, server.WithPlayer("device-a", p => p.Cash));
        }
    }

    /// <summary>What a test compares to see that a file was left alone: its kind, size and (for small files) bytes.</summary>
    private static string Snapshot(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "link to " + info.LinkTarget;
        if (Directory.Exists(path)) return "folder";
        if (!info.Exists) return "missing";
        return info.Length > 1 << 20 ? $"file of {info.Length} bytes" : Convert.ToHexString(File.ReadAllBytes(path));
    }
}
