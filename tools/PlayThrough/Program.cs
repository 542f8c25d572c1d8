using System.Diagnostics;

namespace PlayThrough;

/// <summary>
/// The scripted play-through: plays the desktop game as a new player would, in its window, with real
/// pointer and key input, and checks the game after each step. Runs the game in child processes, one a run
/// (the second run is the restart after the window was closed) and ends with "play-through: passed" or
/// the failing step, its reason and its screenshot.
/// </summary>
public static class Program
{
    public const string Usage = """
        PlayThrough — plays the game through in its window and checks each step (needs an X display).
        Options:
          --work DIR     keep the data folder, the screenshots and the log in DIR (default: a new temporary folder)
          --run NAME     play one run only in this process: first (fresh start to closing the window),
                         second (the restart) or offline-saved (offline with that save), in the work
                         folder of an earlier first run; offline-fresh (offline on a fresh install) or
                         fallback (a cold start whose splash comes as a web fallback page)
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
        if (run != null)
        {
            if (work == null || !Script.Runs.Contains(run)) { Console.Error.WriteLine(Usage); return 2; }
            return Session.Run(run, Path.GetFullPath(work));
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
            var status = RunChild(name, work, timeout);
            if (status != 0)
            {
                var logPath = Path.Combine(work, name + ".log");
                Console.WriteLine($"play-through: failed in the {name} run after {watch.Elapsed.TotalSeconds:0} s; the game's last log lines ({logPath}):");
                foreach (var line in File.ReadLines(logPath).Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).TakeLast(40))
                    Console.WriteLine("  | " + line);
                return 1;
            }
        }
        Console.WriteLine($"play-through: passed in {watch.Elapsed.TotalSeconds:0} s; screenshots in {Path.Combine(work, "shots")}");
        return 0;
    }

    /// <summary>Runs one run in a new process, its output passed through and kept in the work folder.</summary>
    private static int RunChild(string name, string work, int timeoutSeconds)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var self = typeof(Program).Assembly.Location;
        if (!string.Equals(Path.GetFileNameWithoutExtension(start.FileName), "PlayThrough", StringComparison.Ordinal)) start.ArgumentList.Add(self);
        foreach (var a in new[] { "--run", name, "--work", work }) start.ArgumentList.Add(a);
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
        return child.ExitCode;
    }
}
