using System.Collections;
using System.Diagnostics;

namespace PlayThrough;

/// <summary>
/// Runs the steps one after another, one move of the current routine per frame, at the start of every
/// frame (before the game's update, and also while a full-window ad suspends the game). A step that
/// throws fails the run: its name, the reason and a screenshot's path are printed and the window quits.
/// </summary>
public sealed class Runner
{
    private readonly Driver d;
    private readonly IReadOnlyList<(int Number, Step Step)> steps;
    private readonly Stack<IEnumerator> stack = new();
    private int index = -1;
    private Stopwatch stepWatch = new();

    public Runner(Driver driver, IReadOnlyList<(int Number, Step Step)> steps)
    {
        d = driver;
        this.steps = steps;
    }

    /// <summary>True once every step has passed.</summary>
    public bool Passed { get; private set; }

    /// <summary>The failure line, when a step failed.</summary>
    public string? Failure { get; private set; }

    public bool Done => Passed || Failure != null;

    /// <summary>One frame's turn.</summary>
    public void Tick()
    {
        if (Done) return;
        try
        {
            if (stack.Count == 0 && !NextStep()) return;
            if (stepWatch.Elapsed > StepTimeout) throw new StepFailed($"the step took longer than {StepTimeout.TotalSeconds:0} s");
            Advance();
        }
        catch (Exception e)
        {
            var reason = e is StepFailed ? e.Message : e.ToString();
            string shot;
            try { shot = d.Shot("failed"); }
            catch (Exception s) { shot = "(no screenshot: " + s.Message + ")"; }
            Failure = $"play-through: step {d.StepNumber} \"{d.StepName}\" failed after {stepWatch.Elapsed.TotalSeconds:0.0} s: {reason}\nplay-through: screenshot: {shot}";
            Console.WriteLine(Failure);
            stack.Clear();
            d.Host.QuitRequested = true;
        }
    }

    /// <summary>Longest a step may take before it counts as stuck.</summary>
    public static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(180);

    /// <summary>The window closed as the current step expected: that step has passed.</summary>
    public void PassClosed()
    {
        Console.WriteLine($"play-through: step {d.StepNumber} \"{d.StepName}\": ok in {stepWatch.Elapsed.TotalSeconds:0.0} s (the window closed)");
        stack.Clear();
        if (index + 1 >= steps.Count) Passed = true;
        else Failure = "play-through: steps were left after the window closed";
    }

    private bool NextStep()
    {
        index++;
        if (index >= steps.Count)
        {
            Passed = true;
            d.Host.QuitRequested = true;
            return false;
        }
        var (number, step) = steps[index];
        d.StepNumber = number;
        d.StepName = step.Name;
        Console.WriteLine($"play-through: step {number} \"{step.Name}\"");
        stepWatch = Stopwatch.StartNew();
        stack.Push(step.Run(d));
        return true;
    }

    private void Advance()
    {
        // Nested routines run at once in the same frame until one of them waits a frame.
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                if (stack.Count == 0) StepPassed();
                continue;
            }
            if (top.Current is IEnumerator inner)
            {
                stack.Push(inner);
                continue;
            }
            return;
        }
    }

    private void StepPassed()
    {
        var shot = d.Shot("");
        Console.WriteLine($"play-through: step {d.StepNumber} \"{d.StepName}\": ok in {stepWatch.Elapsed.TotalSeconds:0.0} s; screenshot: {shot}");
    }
}
