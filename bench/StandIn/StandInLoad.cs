using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using StandInServer;

namespace Bench.StandIn;

/// <summary>
/// A load run of the stand-in game server on 127.0.0.1: for each player count it writes a players
/// file of that many players, starts the server program on it (a process of its own, so the clients'
/// work here does not weigh on it), then measures one client's requests one after the other and many
/// clients' requests at once. Every phase is bounded in count and in time; the server is stopped at
/// the end of each player count. Each player count runs twice: against the stand-in, then against the
/// baseline (<see cref="BaselineServer"/>, the least ASP.NET Core and SQLite server doing the same work
/// for these requests), and the stand-in's p99 under load is given as a multiple of the baseline's.
/// Run: dotnet run -c Release --project bench -- standin-load [--players 0,1000,50000]
///      [--sequential 200] [--clients 200] [--per-client 10] [--seconds 60] [--server StandInServer.dll]
/// </summary>
public static class StandInLoad
{
    private const string Letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    public static async Task<int> RunAsync(string[] args)
    {
        int[] playerCounts = [0, 1_000, 50_000];
        int sequential = 200;
        int clients = 200;
        int perClient = 10;
        int seconds = 60;
        string server = Path.Combine(AppContext.BaseDirectory, "StandInServer.dll");
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            switch (args[i])
            {
                case "--players": playerCounts = value.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--sequential": sequential = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--clients": clients = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--per-client": perClient = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--server": server = Path.GetFullPath(value); break;
                default:
                    Console.Error.WriteLine($"unknown argument {args[i]}");
                    return 2;
            }
        }
        if (sequential > 100_000 || clients > 1_000 || perClient > 1_000 || seconds > 600)
        {
            Console.Error.WriteLine("refusing a run that large (at most 100000 sequential, 1000 clients, 1000 per client, 600 s a phase)");
            return 2;
        }

        Console.WriteLine($"{Environment.ProcessorCount} cores, {RuntimeInformationText()}, server {server}");
        Console.WriteLine("server   players | one client: mean  p50  p99 ms (n) | " + clients + " clients: p50  p99  max ms, req/s (done/asked)");
        string baseline = Path.Combine(AppContext.BaseDirectory, "Bench.dll");
        foreach (int players in playerCounts)
        {
            double standIn = await RunOneAsync("stand-in", [server, "--port", "0", "--data-dir", "{dir}", "--strict"], players, sequential, clients, perClient, TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
            double plain = await RunOneAsync("baseline", [baseline, "baseline-server", "--data-dir", "{dir}"], players, sequential, clients, perClient, TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"         {players,7} | stand-in p99 under load {standIn / plain:F2}x the baseline's"));
        }
        return 0;
    }

    private static string RuntimeInformationText() => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;

    /// <summary>One player count against one server program (its arguments, "{dir}" standing for its data
    /// folder); answers the p99 of the requests under load.</summary>
    private static async Task<double> RunOneAsync(string name, string[] serverArgs, int players, int sequential, int clients, int perClient, TimeSpan limit)
    {
        string dir = Directory.CreateTempSubdirectory("standin-load-").FullName;
        Process? server = null;
        try
        {
            WritePlayers(dir, players);
            var started = Stopwatch.StartNew();
            server = Process.Start(new ProcessStartInfo("dotnet", serverArgs.Select(a => a == "{dir}" ? dir : a))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("the server program did not start");
            server.ErrorDataReceived += (_, e) => { };
            server.BeginErrorReadLine();
            var endpoint = await ReadEndpointAsync(server, limit).ConfigureAwait(false);
            double startMs = started.Elapsed.TotalMilliseconds;

            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients + 1, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
            // A request slower than a whole phase counts as timed out and ends its client's run.
            using var http = new HttpClient(handler) { Timeout = limit };
            using var rsa = RSA.Create();
            rsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(endpoint.PublicKey), out _);
            var frames = new Framer(endpoint.BaseUrl, rsa, http);

            for (int i = 0; i < 10; i++) await frames.TryPostAsync("bench-warm", i).ConfigureAwait(false);

            // One client, one request after the other: the cost of a request.
            var one = new List<double>();
            using (var deadline = new CancellationTokenSource(limit))
            {
                for (int i = 0; i < sequential && !deadline.IsCancellationRequested; i++)
                {
                    double? ms = await frames.TryPostAsync(players > 0 ? "device-0" : "bench-seq", i).ConfigureAwait(false);
                    if (ms == null) break;
                    one.Add(ms.Value);
                }
            }

            // Every client opens its connection and the code warms up first, as with players who are already
            // playing: three rounds like the measured one, not counted.
            using (var deadline = new CancellationTokenSource(limit))
            {
                await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
                {
                    for (int i = 0; i < 3 * perClient && !deadline.IsCancellationRequested; i++)
                    {
                        if (await frames.TryPostAsync(players > c ? $"device-{c}" : $"bench-{c}", i).ConfigureAwait(false) == null) break;
                    }
                })).ConfigureAwait(false);
            }
            // A moment of rest lets the runtime finish compiling the warmed-up code at its full tier.
            await Task.Delay(TimeSpan.FromSeconds(2)).ConfigureAwait(false);

            // Many clients at once, each its own device: the latency a player sees under load.
            var all = new List<double>();
            int asked = clients * perClient;
            int timedOut = 0;
            var wall = Stopwatch.StartNew();
            using (var deadline = new CancellationTokenSource(limit))
            {
                var gate = new TaskCompletionSource();
                var tasks = Enumerable.Range(0, clients).Select(async c =>
                {
                    await gate.Task.ConfigureAwait(false);
                    var mine = new List<double>(perClient);
                    string device = players > c ? $"device-{c}" : $"bench-{c}";
                    for (int i = 0; i < perClient && !deadline.IsCancellationRequested; i++)
                    {
                        double? ms = await frames.TryPostAsync(device, i).ConfigureAwait(false);
                        if (ms == null)
                        {
                            Interlocked.Increment(ref timedOut);
                            break;
                        }
                        mine.Add(ms.Value);
                    }
                    return mine;
                }).ToArray();
                gate.SetResult();
                foreach (var list in await Task.WhenAll(tasks).ConfigureAwait(false)) all.AddRange(list);
            }
            double seconds = wall.Elapsed.TotalSeconds;

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-8} {players,7} | {Mean(one),8:F2} {Pct(one, 50),5:F2} {Pct(one, 99),6:F2} ({one.Count}) | " +
                $"{Pct(all, 50),7:F2} {Pct(all, 99),7:F2} {Max(all),7:F2}, {all.Count / seconds,7:F0} ({all.Count}/{asked}, {timedOut} timed out)   start {startMs:F0} ms"));
            return Pct(all, 99);
        }
        finally
        {
            if (server != null)
            {
                if (!server.HasExited) server.Kill();
                await server.WaitForExitAsync().ConfigureAwait(false);
                server.Dispose();
            }
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The "listening:" and "public-key:" lines the server program prints once it serves.</summary>
    private static async Task<StandInEndpoint> ReadEndpointAsync(Process server, TimeSpan limit)
    {
        using var deadline = new CancellationTokenSource(limit);
        string? url = null;
        string? key = null;
        while (url == null || key == null)
        {
            string line = await server.StandardOutput.ReadLineAsync(deadline.Token).ConfigureAwait(false)
                ?? throw new InvalidOperationException($"the server program ended with {(server.WaitForExit(5000) ? server.ExitCode : -1)} before it served");
            if (line.StartsWith("listening: ", StringComparison.Ordinal)) url = line["listening: ".Length..];
            if (line.StartsWith("public-key: ", StringComparison.Ordinal)) key = line["public-key: ".Length..];
        }
        return new StandInEndpoint(url, key);
    }

    /// <summary>A players file as the server keeps it, with <paramref name="count"/> players of some history.</summary>
    private static void WritePlayers(string dir, int count)
    {
        if (count == 0) return;
        using var writer = new JsonTextWriter(new StreamWriter(Path.Combine(dir, "players.json"), false, new UTF8Encoding(false)));
        var serializer = JsonSerializer.CreateDefault();
        writer.WriteStartObject();
        writer.WritePropertyName("Players");
        writer.WriteStartObject();
        for (int i = 0; i < count; i++)
        {
            string id = $"device-{i}";
            writer.WritePropertyName(id);
            serializer.Serialize(writer, new PlayerState
            {
                DeviceId = id,
                UserId = "TW" + i.ToString("X10", CultureInfo.InvariantCulture),
                Level = 1 + i % 40,
                Coins = i * 1000,
                Cash = i % 5000,
                Day = "2025-03-10",
                CheckInDays = i % 7,
                CheckInNodesClaimed = [3],
                Withdrawals = [new WithdrawRecord { OrderId = $"TW20250310{i:D6}", Amount = 20_000, PayType = "DANA", Account = "081234567890", CreatedMs = 1_741_575_600_000 }],
            });
        }
        writer.WriteEndObject();
        writer.WritePropertyName("AccountDevices");
        writer.WriteStartObject();
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private static double Mean(List<double> v) => v.Count == 0 ? double.NaN : v.Average();

    private static double Max(List<double> v) => v.Count == 0 ? double.NaN : v.Max();

    private static double Pct(List<double> v, int p)
    {
        if (v.Count == 0) return double.NaN;
        var sorted = v.OrderBy(x => x).ToArray();
        int index = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    /// <summary>The game's request frame and common parameters, for the load client.</summary>
    private sealed class Framer(string baseUrl, RSA publicKey, HttpClient http)
    {
        /// <summary>Like <see cref="PostAsync"/>, null when the request timed out.</summary>
        public async Task<double?> TryPostAsync(string device, int n)
        {
            try
            {
                return await PostAsync(device, n).ConfigureAwait(false);
            }
            catch (TaskCanceledException)
            {
                return null;
            }
        }

        /// <summary>Posts one request (a read, then a write, in turn) and answers its time in ms.</summary>
        public async Task<double> PostAsync(string device, int n)
        {
            string path = n % 2 == 0 ? Paths.UserInfo : Paths.LevelUp;
            var body = new JObject
            {
                ["ecpm"] = 0.0,
                ["activity_code"] = "tillwright_ID",
                ["zemra_id"] = "zemra-1",
                ["app_id"] = "com.tillwright.game",
                ["trace_id"] = Guid.NewGuid().ToString("N"),
                ["app_version"] = "12",
                ["anti_token"] = "token",
                ["risk_version"] = 12,
                ["country"] = "ID",
                ["device_id"] = device,
                ["release_channel"] = "desktop",
                ["gaid"] = "gaid-1",
            };
            string content = new JObject { ["s"] = Encrypt(body.ToString(Formatting.None)) }.ToString(Formatting.None);
            var watch = Stopwatch.StartNew();
            using var response = await http.PostAsync(baseUrl + path, new StringContent(content, Encoding.UTF8, "application/json")).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            double ms = watch.Elapsed.TotalMilliseconds;
            if (response.StatusCode != HttpStatusCode.OK || (int?)JObject.Parse(text)["result_code"] != 200)
                throw new InvalidOperationException($"{path} answered {(int)response.StatusCode}: {text}");
            return ms;
        }

        private string Encrypt(string json)
        {
            byte[] key = RandomNumberGenerator.GetBytes(16).Select(b => (byte)Letters[b % 52]).ToArray();
            byte[] cipher;
            using (var aes = Aes.Create())
            {
                aes.Key = key;
                cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(json), key, PaddingMode.PKCS7);
            }
            byte[] block = publicKey.Encrypt(key, RSAEncryptionPadding.Pkcs1);
            var frame = new byte[5 + block.Length + cipher.Length];
            frame[0] = 3;
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(1, 4), block.Length);
            block.CopyTo(frame, 5);
            cipher.CopyTo(frame, 5 + block.Length);
            return Convert.ToBase64String(frame);
        }
    }
}
