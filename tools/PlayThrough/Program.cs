using System.Diagnostics;

namespace PlayThrough;

/// <summary>
/// The scripted play-through: plays the desktop game as a new player would, in its window, with real
/// pointer and key input, and checks the game after each step. Each run is the shipped program itself
/// (Tillwright.dll with its data folder and, offline, --offline) in a child process, with this assembly
/// as its startup hook (see <see cref="Session"/>); the second run is the restart after the window was
/// closed. Ends with "play-through: passed" or the failing step, its reason and its screenshot.
/// </summary>
public static class Program
{
    public const string Usage = """
        PlayThrough — plays the game through in its window and checks each step (needs an X display).
        Options:
          --work DIR     keep the data folder, the screenshots and the log in DIR (default: a new temporary folder)
          --run NAME     play one run only: first (fresh start to closing the window), second (the
                         restart) or offline-saved (offline with that save), in the work folder of an
                         earlier first run; offline-fresh (offline on a fresh install) or fallback (a
                         cold start whose splash comes as a web fallback page)
          --timeout S    give each run at most S seconds (default 600)
        """;

    public static int Main(string[] args)
    {
        string? work = null, run = null;
        var timeout = 600;
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--work": work = Value(); break;
                    case "--run": run = Value(); break;
                    case "--timeout": timeout = int.Parse(Value(), System.Globalization.CultureInfo.InvariantCulture); break;
                    case "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("play-through: no X display; run it under Xvfb (xvfb-run -a dotnet PlayThrough.dll)");
            return 2;
        }
        var game = FindGame();
        if (game == null)
        {
            Console.Error.WriteLine("play-through: the game is not built (src/Tillwright/bin/Release/net10.0/Tillwright.dll); build the solution first");
            return 2;
        }
        if (run != null)
        {
            if (work == null || !Script.Runs.Contains(run)) { Console.Error.WriteLine(Usage); return 2; }
            work = Path.GetFullPath(work);
            Directory.CreateDirectory(work);
            return RunChild(game, run, work, timeout) == 0 ? 0 : Failed(run, work, null);
        }
        work = Path.GetFullPath(work ?? Directory.CreateTempSubdirectory("play-through-").FullName);
        Directory.CreateDirectory(work);
        if (Directory.EnumerateFileSystemEntries(work).Any())
        {
            Console.Error.WriteLine($"play-through: the work folder {work} is not empty; the play-through starts from a fresh install");
            return 2;
        }
        Console.WriteLine($"play-through: work folder {work}");
        var watch = Stopwatch.StartNew();
        foreach (var name in Script.Runs)
        {
            if (RunChild(game, name, work, timeout) != 0) return Failed(name, work, watch);
        }
        Console.WriteLine($"play-through: passed in {watch.Elapsed.TotalSeconds:0} s; screenshots in {Path.Combine(work, "shots")}");
        return 0;
    }

    private static int Failed(string name, string work, Stopwatch? watch)
    {
        var logPath = Path.Combine(work, name + ".log");
        var after = watch == null ? "" : $" after {watch.Elapsed.TotalSeconds:0} s";
        Console.WriteLine($"play-through: failed in the {name} run{after}; the game's last log lines ({logPath}):");
        foreach (var line in File.ReadLines(logPath).Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).TakeLast(40))
            Console.WriteLine("  | " + line);
        return 1;
    }

    /// <summary>The shipped program of this build: src/Tillwright's Release output in the repository this tool was built in.</summary>
    private static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Tillwright.slnx"))) continue;
            var game = Path.Combine(dir.FullName, "src", "Tillwright", "bin", "Release", "net10.0", "Tillwright.dll");
            return File.Exists(game) ? game : null;
        }
        return null;
    }

    /// <summary>
    /// Runs one run: the shipped program in a new process over the run's data folder, with this
    /// assembly as its startup hook; its output passed through and kept in the work folder. Answers 0
    /// when the program exited cleanly and its session wrote that the run passed.
    /// </summary>
    private static int RunChild(string game, string name, string work, int timeoutSeconds)
    {
        var data = Path.Combine(work, Script.DataFolder(name));
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(Path.Combine(work, "shots"));
        if (Script.IsFresh(name)) Session.WriteCloudConfig(data, Script.For(name).Select(s => s.Step));
        var result = Session.ResultPath(work, name);
        File.Delete(result);

        var start = new ProcessStartInfo(Environment.ProcessPath is { } dotnet && Path.GetFileNameWithoutExtension(dotnet) == "dotnet" ? dotnet : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(game);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(data);
        // The steps change the stand-in's rules and read its state, so it runs inside the game's process.
        start.ArgumentList.Add(Script.IsOffline(name) ? "--offline" : "--server-in-process");
        start.Environment["DOTNET_STARTUP_HOOKS"] = typeof(Program).Assembly.Location;
        start.Environment[Session.RunVariable] = name;
        start.Environment[Session.WorkVariable] = work;
        // With the frame-time variable set, each run keeps its frame times beside it ("-first", "-second").
        if (Environment.GetEnvironmentVariable("TILLWRIGHT_FRAME_TIMES") is { Length: > 0 } times)
            start.Environment["TILLWRIGHT_FRAME_TIMES"] = Path.ChangeExtension(Path.GetFullPath(times), null) + "-" + name + ".csv";
        using var log = new StreamWriter(Path.Combine(work, name + ".log")) { AutoFlush = true };
        using var child = Process.Start(start) ?? throw new InvalidOperationException("the run could not be started");
        var gate = new object();
        void Line(string? line, bool step)
        {
            if (line == null) return;
            lock (gate)
            {
                log.WriteLine(line);
                // The play-through's own lines go to the console; the game's log stays in the file.
                if (step && line.StartsWith("play-through:", StringComparison.Ordinal)) Console.WriteLine(line);
            }
        }
        child.OutputDataReceived += (_, e) => Line(e.Data, true);
        child.ErrorDataReceived += (_, e) => Line(e.Data, false);
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!child.WaitForExit(timeoutSeconds * 1000))
        {
            try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            child.WaitForExit();
            Console.WriteLine($"play-through: the {name} run took longer than {timeoutSeconds} s and was stopped; last lines in {Path.Combine(work, name + ".log")}");
            return 1;
        }
        child.WaitForExit();
        if (child.ExitCode != 0)
        {
            Console.WriteLine($"play-through: the game exited with status {child.ExitCode} in the {name} run");
            return child.ExitCode;
        }
        return File.Exists(result) && File.ReadAllText(result) == Session.PassedResult ? 0 : 1;
    }
}
