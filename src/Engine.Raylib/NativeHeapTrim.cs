using System.Runtime.InteropServices;

namespace Engine.Windowing;

/// <summary>
/// Gives the C heap's free pages back to the system every half minute while the window is open
/// (glibc's <c>malloc_trim</c>; elsewhere it does nothing). The GL driver (a software one keeps every
/// texture in the process's own heap) and SkiaSharp allocate and free pixel buffers of every size on the
/// main thread as labels are rendered and pictures uploaded and let go; glibc keeps the freed pages
/// resident and hands back only the top of each heap, so in a long session the process grows by the
/// holes. A trim takes a few milliseconds on a pool thread.
/// </summary>
internal sealed class NativeHeapTrim : IDisposable
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(30);

    private readonly Timer? timer;
    private int stopped;

    public NativeHeapTrim()
    {
        if (!OperatingSystem.IsLinux()) return;
        timer = new Timer(_ => Trim(), null, Period, Period);
    }

    private void Trim()
    {
        if (Volatile.Read(ref stopped) != 0) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no trim): nothing to give back this way.
            Interlocked.Exchange(ref stopped, 1);
            timer?.Change(Timeout.Infinite, Timeout.Infinite);
        }
    }

    public void Dispose()
    {
        Interlocked.Exchange(ref stopped, 1);
        timer?.Dispose();
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
