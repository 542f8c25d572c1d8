/*
 * Runs the game or its plain peer as a child process, samples it from outside and prints a
 * summary. RunAsync checks the arguments, prepares an empty work folder and finds or starts a
 * display; RunGameAsync then leaves game.log, rss.csv and the frame times in that folder, and
 * Summarise works from those files alone. The frame number in the log's board mark ties them
 * together, splitting the loading from the measured session. The static field for the running
 * child lets a signal handler stop it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Bench.Soak;

/// <summary>
/// A recorded session of the game in its window: the game built in Release runs on a fresh data folder
/// with the autoplay ("play": it drops coins, opens chests and boxes, watches ads, takes rewards, opens
/// and closes pages; "idle": nobody touches it) for the given time after the board came up, then quits.
/// Meanwhile its resident memory and CPU time are read from /proc every few seconds; at the end its
/// frame times are summed up from the frame-time file the window writes. Without a display it starts
/// an Xvfb of its own. "peer" runs the plain peer (<see cref="PlainWindowPeer"/>) instead of the game,
/// measured the same way, to show what the display and its GL driver alone cost on those cores.
/// Run: dotnet run -c Release --project bench -- soak [--minutes 5] [--mode play|idle|peer] [--cores 0-3]
///      [--work DIR] [--sample-seconds 5] [--game PATH/Tillwright.dll]
/// </summary>
public static class SoakRun
{
    /// <summary>
    /// At 60 frames a second a frame lasts 16.7 ms, so one that takes two turns (33.3 ms) already
    /// counts as slow.
    /// </summary>
    public const double SlowFrameMs = 33.0;

    /// <summary>The bench's command that runs the plain peer in its own process.</summary>
    public const string PeerCommand = "peer-window";

    /// <summary>The game while it runs.</summary>
    private static Process? running;

    /// <summary>
    /// Returns 2 for arguments or folders it can't use, 1 for a session that failed or left too
    /// little to sum up, and 0 otherwise.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        double minutes = 5;
        string mode = "play";
        string? cores = null;
        string? work = null;
        double sampleSeconds = 5;
        string? game = null;
        // Takes the arguments in pairs and leaves a last one without a partner to the check below.
        // With "--minutes 5 --mode" the loop reads the first pair and stops, and the odd length
        // then reports that --mode needs a value.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            switch (args[i])
            {
                case "--minutes": minutes = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--mode": mode = value; break;
                case "--cores": cores = value; break;
                case "--work": work = Path.GetFullPath(value); break;
                case "--sample-seconds": sampleSeconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--game": game = Path.GetFullPath(value); break;
                default:
                    Console.Error.WriteLine($"unknown argument {args[i]}");
                    return 2;
            }
        }
        if (args.Length % 2 != 0)
        {
            Console.Error.WriteLine($"{args[^1]} needs a value");
            return 2;
        }
        if (mode is not ("play" or "idle" or "peer"))
        {
            Console.Error.WriteLine("--mode is play, idle or peer");
            return 2;
        }
        if (minutes <= 0 || minutes > 180 || sampleSeconds < 0.5 || sampleSeconds > 600)
        {
            Console.Error.WriteLine("--minutes runs from a moment to 180, --sample-seconds from 0.5 to 600");
            return 2;
        }
        // FindGame may give null or a path where nothing has been built, so both cases are checked
        // before anything is started.
        game ??= FindGame();
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine($"the game is not built at {game ?? "src/Tillwright/bin/Release/net10.0/Tillwright.dll"}; build it in Release first or give --game");
            return 2;
        }
        work ??= Directory.CreateTempSubdirectory("tillwright-soak-").FullName;
        Directory.CreateDirectory(work);
        // Old contents would mix with this run: an earlier frames.csv, for example, would pass the
        // check that the game wrote its frame times.
        if (Directory.EnumerateFileSystemEntries(work).Any())
        {
            Console.Error.WriteLine($"the work folder {work} is not empty");
            return 2;
        }
        string data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);
        if (mode == "play")
        {
            // Ads from the first minute on, as for a player past the new-player protection.
            File.WriteAllText(Path.Combine(data, "CloudConfig.json"),
                """{"newuser_proct_config":{"newuser_ad_period":{"splash":0,"interstitial":0,"banner":0}}}""");
        }
        string frames = Path.Combine(work, "frames.csv");
        double seconds = minutes * 60;

        // Stays null when a display was already there, so the cleanup only ever stops an Xvfb
        // started here. The handler below captures the variable itself and so sees a value
        // assigned later.
        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        // Stopped from outside (Ctrl+C, a kill), the game and the display started here go too.
        void StopChildren(PosixSignalContext _)
        {
            // The field may still hold a process that has ended and been disposed. Kill then
            // throws InvalidOperationException, which is swallowed so that the display still gets
            // its turn.
            try { running?.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            try { xvfb?.Kill(); } catch (InvalidOperationException) { }
        }
        // The handler doesn't cancel the signal, so the default handling ends this process
        // afterwards. The finally block can't be counted on then, which is why the handler kills
        // the children itself.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopChildren);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopChildren);
        try
        {
            if (string.IsNullOrEmpty(display))
            {
                (xvfb, display) = await StartXvfbAsync().ConfigureAwait(false);
                if (xvfb == null)
                {
                    Console.Error.WriteLine("no display, and Xvfb did not start");
                    return 1;
                }
            }
            Console.WriteLine($"soak: {mode} for {minutes:0.##} min on {(cores == null ? "all cores" : "cores " + cores)} of {Environment.ProcessorCount}, display {display}, work folder {work}");
            var result = await RunGameAsync(game, data, frames, mode, seconds, sampleSeconds, cores, display!, work).ConfigureAwait(false);
            // A failed run may have left no frame file to read, so its code is passed on without a
            // summary.
            if (result != 0) return result;
            return Summarise(frames, Path.Combine(work, "rss.csv"));
        }
        finally
        {
            if (xvfb != null)
            {
                // Kill only asks for the end; the wait sees it through before the handle is
                // released.
                if (!xvfb.HasExited) xvfb.Kill();
                await xvfb.WaitForExitAsync().ConfigureAwait(false);
                xvfb.Dispose();
            }
        }
    }

    /// <summary>The Release build of the game in the source tree this benchmark was built from.</summary>
    private static string? FindGame()
    {
        // Climbs from the benchmark's own folder to the first one holding the solution file. The
        // path is built without checking that the game is there, which the caller does; null means
        // the root was reached without a match.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tillwright.slnx")))
                return Path.Combine(dir.FullName, "src", "Tillwright", "bin", "Release", "net10.0", "Tillwright.dll");
        }
        return null;
    }

    /// <summary>
    /// Tries up to five display numbers from 100 to 899 and returns the process with its display
    /// name, or null and an empty name when none came up.
    /// </summary>
    private static async Task<(Process?, string)> StartXvfbAsync()
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int number = 100 + Random.Shared.Next(800);
            // A lock file means the number is taken; passing over it uses up one of the five
            // attempts.
            if (File.Exists($"/tmp/.X{number}-lock")) continue;
            var xvfb = Process.Start(new ProcessStartInfo("Xvfb", [$":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            if (xvfb == null) continue;
            // The output is read and dropped. Left unread, a full pipe would block Xvfb.
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.OutputDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            xvfb.BeginOutputReadLine();
            var watch = Stopwatch.StartNew();
            // The socket file shows that the server accepts connections. The loop also ends when
            // Xvfb exits or 10 s have passed, so the result is checked again below.
            while (!xvfb.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}") && watch.Elapsed.TotalSeconds < 10)
                await Task.Delay(50).ConfigureAwait(false);
            if (!xvfb.HasExited && File.Exists($"/tmp/.X11-unix/X{number}")) return (xvfb, $":{number}");
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.Dispose();
        }
        return (null, "");
    }

    /// <summary>
    /// Starts the child, logs its output and samples it until it exits, then writes rss.csv.
    /// Returns 1 if the board mark never appeared or there is no frame file, since Summarise needs
    /// both.
    /// </summary>
    private static async Task<int> RunGameAsync(string game, string data, string frames, string mode, double seconds, double sampleSeconds,
        string? cores, string display, string work)
    {
        // The peer is this same assembly started again with PeerCommand. Main expects exactly
        // three arguments there and parses the seconds with the invariant culture, so they are
        // written that way.
        string[] command = mode == "peer"
            ? ["dotnet", typeof(PlainWindowPeer).Assembly.Location, PeerCommand, seconds.ToString(CultureInfo.InvariantCulture), frames]
            : ["dotnet", game, "--data-dir", data];
        // taskset replaces itself with the command it starts, so the process id read from /proc is
        // still that of the game.
        var start = cores == null
            ? new ProcessStartInfo(command[0], command[1..])
            : new ProcessStartInfo("taskset", ["-c", cores, .. command]);
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment["DISPLAY"] = display;
        // The game gets its mode, length and frame file through these variables; the peer has its
        // length and file in its arguments.
        start.Environment["TILLWRIGHT_AUTOPLAY"] = mode;
        start.Environment["TILLWRIGHT_AUTOPLAY_SECONDS"] = seconds.ToString(CultureInfo.InvariantCulture);
        start.Environment["TILLWRIGHT_FRAME_TIMES"] = frames;
        // The child inherits this process's environment, so these are taken out to keep the
        // caller's own settings from changing the run.
        foreach (var name in new[] { "TILLWRIGHT_SERVER_URL", "TILLWRIGHT_SERVER_KEY", "TILLWRIGHT_OFFLINE", "TILLWRIGHT_DATA_DIR", "TILLWRIGHT_OPEN_POPUP" })
            start.Environment.Remove(name);

        using var log = new StreamWriter(Path.Combine(work, "game.log"), false, new UTF8Encoding(false)) { AutoFlush = true };
        // Output and error lines arrive on other threads while the loop below samples. The lock
        // guards the log, the board time and the summary line.
        var gate = new object();
        var watch = Stopwatch.StartNew();
        double? boardAt = null;
        string? summary = null;
        void Line(string? line)
        {
            // A null line marks the end of a stream.
            if (line == null) return;
            lock (gate)
            {
                log.WriteLine(line);
                // Only the first mark sets the time, so later ones don't move the session's start.
                if (line.Contains("autoplay: " + GameMain.BoardAutoplay.BoardUpMark, StringComparison.Ordinal)) boardAt ??= watch.Elapsed.TotalSeconds;
                if (line.StartsWith("autoplay: quitting", StringComparison.Ordinal)) summary = line;
            }
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        // Lets the signal handler in RunAsync reach the child.
        running = process;
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var samples = new StringBuilder("seconds,since_board_s,rss_mb,cpu_s\n");
        var clockTicks = 100.0; // USER_HZ of Linux's /proc
        // The board comes up after the loading; the session then runs its length and the game quits.
        var limit = TimeSpan.FromSeconds(seconds + 180);
        while (!process.HasExited)
        {
            // For a 5 minute session the limit is 300 + 180 = 480 s from the start. After the kill
            // the code still writes the samples, and the run is summed up if it left a board mark
            // and frame times.
            if (watch.Elapsed > limit)
            {
                Console.Error.WriteLine($"soak: the game did not quit {limit.TotalSeconds - seconds:0} s after the session's end; stopped");
                process.Kill(entireProcessTree: true);
                break;
            }
            if (ReadProc(process.Id, clockTicks) is { } s)
            {
                double? since;
                // Null until the board is up, which leaves the column empty; Summarise drops those
                // rows.
                lock (gate) since = boardAt is { } b ? watch.Elapsed.TotalSeconds - b : null;
                samples.Append(CultureInfo.InvariantCulture, $"{watch.Elapsed.TotalSeconds:F1},{(since is { } v ? v.ToString("F1", CultureInfo.InvariantCulture) : "")},{s.RssMb:F1},{s.CpuSeconds:F2}\n");
            }
            // Serves as the pause between samples: it returns at once when the child exits, and
            // otherwise the token cancels it after sampleSeconds, which is no error here.
            try { await process.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(sampleSeconds)).Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
        // Also waits until the redirected output has been read to its end, so the last lines, such
        // as the quitting one, are in before they are checked.
        await process.WaitForExitAsync().ConfigureAwait(false);
        File.WriteAllText(Path.Combine(work, "rss.csv"), samples.ToString());
        lock (gate)
        {
            if (summary != null) Console.WriteLine(summary);
            if (boardAt == null)
            {
                Console.Error.WriteLine($"soak: the board never came up (exit code {process.ExitCode}); see {Path.Combine(work, "game.log")}");
                return 1;
            }
        }
        if (!File.Exists(frames))
        {
            Console.Error.WriteLine($"soak: the game wrote no frame times (exit code {process.ExitCode}); see {Path.Combine(work, "game.log")}");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Resident memory at one moment, and the CPU time used since the process started; a rate needs
    /// the difference of two samples.
    /// </summary>
    private readonly record struct ProcSample(double RssMb, double CpuSeconds);

    private static ProcSample? ReadProc(int pid, double clockTicks)
    {
        try
        {
            double? rss = null;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                // A line "VmRSS:  204800 kB" gives 204800 / 1024 = 200 MB.
                rss = double.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
            }
            // A process that is ending has given its memory back and shows none.
            if (rss is not > 0) return null;
            // The fields after the command's name (which may hold spaces) in its parentheses.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // Skips the closing parenthesis and the space, so index 0 is the process state, and 11
            // and 12 are the user and system time in clock ticks. With 1500 and 500 ticks the CPU
            // time is 20 s.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double cpu = (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / clockTicks;
            return new ProcSample(rss.Value, cpu);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null; // the process has just ended
        }
    }

    /// <summary>
    /// Prints the figures for the time after the board came up. Slow frames or growing memory don't
    /// change the result: it is 1 only when the board's frame can't be found among the rows.
    /// </summary>
    private static int Summarise(string framesPath, string rssPath)
    {
        var frames = ReadCsv(framesPath);
        // Relies on the log lying in the same folder as the frame file.
        var board = ReadBoardFrame(Path.Combine(Path.GetDirectoryName(framesPath)!, "game.log"));
        if (frames.Count == 0 || board is not { } b || b >= frames.Count)
        {
            Console.Error.WriteLine($"soak: {frames.Count} frames recorded, the board's first frame {board?.ToString(CultureInfo.InvariantCulture) ?? "unknown"}");
            return 1;
        }
        // The mark's number is used as a row index counted from 0. The board's own frame is left
        // out, so its length doesn't weigh on the figures: with 1000 rows and b = 200, rows 201 to
        // 999 remain.
        var after = frames.Skip(b + 1).ToList();
        var intervals = after.Select(r => r.Interval).ToList();
        var work = after.Select(r => r.Work).ToList();
        var slow = after.Where(r => r.Interval > SlowFrameMs).ToList();
        // Runs from the board's frame to the last one, which is the time the remaining intervals
        // cover; 18000 of them in 300 s make 60 fps.
        double span = (frames[^1].Shown - frames[b].Shown) / 1000.0;
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"first present {frames[0].Shown:F0} ms after the window opened; the board's first frame at {frames[b].Shown / 1000:F2} s, {frames[b].Interval:F1} ms long"));
        if (intervals.Count > 0)
        {
            Console.WriteLine(string.Create(c,
                $"after it: {intervals.Count} frames in {span:F0} s ({intervals.Count / span:F1} fps); interval p50 {Pct(intervals, 50):F2} ms, p99 {Pct(intervals, 99):F2} ms, max {intervals.Max():F1} ms; " +
                $"{slow.Count} over {SlowFrameMs:F0} ms; main-thread work p50 {Pct(work, 50):F2} ms, p99 {Pct(work, 99):F2} ms"));
            var allocated = after.Where(r => r.Allocated != null).Select(r => r.Allocated!.Value).ToList();
            if (allocated.Count > 0)
                Console.WriteLine(string.Create(c,
                    $"  managed bytes allocated per frame: p50 {Pct(allocated, 50):F0}, p99 {Pct(allocated, 99):F0}; {allocated.Count(a => a == 0)} of {allocated.Count} frames allocated nothing"));
            // Skipped for files without texture columns, such as the peer's.
            if (frames[b].Textures is { } atBoard && frames[^1].Textures is { } atEnd)
            {
                // In a session shorter than 60 s no row matches; the default row has null
                // textures, and the board's own count stands in.
                var minute = frames.Skip(b).FirstOrDefault(r => r.Shown >= frames[b].Shown + 60_000);
                var atMinute = minute.Textures ?? atBoard;
                Console.WriteLine(string.Create(c,
                    $"  textures uploaded: {atBoard.Count} ({atBoard.Kb / 1024.0:F1} MB) at the board, {atMinute.Count} ({atMinute.Kb / 1024.0:F1} MB) 60 s after, {atEnd.Count} ({atEnd.Kb / 1024.0:F1} MB) at the end"));
            }
            if (slow.Count > 0)
                Console.WriteLine("  longest: " + string.Join(", ", slow.OrderByDescending(r => r.Interval).Take(8).Select(r => string.Create(c, $"#{r.Frame} {r.Interval:F0} ms at {r.Shown / 1000:F1} s"))));
        }

        var rss = File.ReadLines(rssPath).Skip(1).Select(l => l.Split(','))
            .Where(f => f[1].Length > 0)
            .Select(f => (Since: double.Parse(f[1], c), Rss: double.Parse(f[2], c), Cpu: double.Parse(f[3], c))).ToList();
        if (rss.Count >= 2)
        {
            var first = rss[0];
            var last = rss[^1];
            var atMinute = rss.FirstOrDefault(s => s.Since >= 60);
            // An all-zero tuple means that no sample lies 60 s or more after the board, so growth
            // is measured from the first one instead.
            if (atMinute == default) atMinute = first;
            // 45 s of CPU time over 300 s gives 15 %. Several busy threads can push it above 100,
            // and the lower bound avoids a division by zero.
            double cpu = (last.Cpu - first.Cpu) / Math.Max(0.001, last.Since - first.Since) * 100;
            double growth = (last.Rss - atMinute.Rss) / atMinute.Rss * 100;
            Console.WriteLine(string.Create(c,
                $"process CPU {cpu:F0} % of one core after the board; RSS {first.Rss:F0} MB at the board, {atMinute.Rss:F0} MB at {atMinute.Since:F0} s, {last.Rss:F0} MB at {last.Since:F0} s (max {rss.Max(s => s.Rss):F0} MB); " +
                $"{growth:+0.0;-0.0} % from {atMinute.Since:F0} s to the end"));
        }
        return 0;
    }

    /// <summary>A row of the frame-time file; <see cref="Allocated"/> and <see cref="Textures"/> are null in a file without those columns.</summary>
    private readonly record struct FrameRow(int Frame, double Shown, double Interval, double Work, double? Allocated, (int Count, int Kb)? Textures);

    /// <summary>
    /// The first four columns and the allocation column are taken by position, the texture columns
    /// by their header names. The file needs at least its header line.
    /// </summary>
    private static List<FrameRow> ReadCsv(string path)
    {
        var c = CultureInfo.InvariantCulture;
        var header = File.ReadLines(path).First().Split(',');
        int textures = Array.IndexOf(header, "textures"), kb = Array.IndexOf(header, "texture_kb");
        return File.ReadLines(path).Skip(1).Where(l => l.Length > 0).Select(l => l.Split(','))
            .Select(f => new FrameRow(int.Parse(f[0], c), double.Parse(f[1], c), double.Parse(f[2], c), double.Parse(f[3], c),
                f.Length > 4 ? double.Parse(f[4], c) : null,
                textures >= 0 && kb >= 0 ? (int.Parse(f[textures], c), int.Parse(f[kb], c)) : null)).ToList();
    }

    /// <summary>
    /// Gives the number behind the first mark that has one: the peer prints the mark followed by 0,
    /// so its session counts from row 0. Null when no line matches.
    /// </summary>
    private static int? ReadBoardFrame(string logPath)
    {
        string mark = "autoplay: " + GameMain.BoardAutoplay.BoardUpMark;
        foreach (var line in File.ReadLines(logPath))
        {
            int at = line.IndexOf(mark, StringComparison.Ordinal);
            if (at >= 0 && int.TryParse(line[(at + mark.Length)..].Trim(), CultureInfo.InvariantCulture, out var n)) return n;
        }
        return null;
    }

    private static double Pct(List<double> v, int p)
    {
        if (v.Count == 0) return double.NaN;
        var sorted = v.OrderBy(x => x).ToArray();
        // Nearest rank: for 5 values p50 gives ceil(2.5) - 1 = 2, the third smallest, and p99
        // gives index 4, the largest. The result is a measured value, not an interpolated one.
        int index = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
