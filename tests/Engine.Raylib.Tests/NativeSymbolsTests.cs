/*
 * Runs NativeSymbols.ReadSymbols over the bytes of the real Linux raylib library, which must lie
 * in the test output folder. The whole file must give both wanted names; damaged copies must give
 * an empty result.
 */
using Engine.Windowing;

namespace Engine.Raylib.Tests;

public sealed class NativeSymbolsTests
{
    private static readonly HashSet<string> wanted = new() { "InitWindow", "glfwSetMouseButtonCallback" };

    private static byte[] Library()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        return File.ReadAllBytes(path);
    }

    [Fact]
    public void The_window_library_functions_are_found_in_raylib()
    {
        var symbols = NativeSymbols.ReadSymbols(Library(), wanted);
        Assert.Equal(wanted, symbols.Keys.ToHashSet());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(4096)]
    [InlineData(-64)]
    public void A_cut_or_foreign_file_answers_no_symbols_and_never_throws(int length)
    {
        // A negative length cuts from the end: -64 drops the last 64 bytes. The foreign copy keeps
        // its full length, so only its changed class byte can make it refused.
        var library = Library();
        var bytes = length >= 0 ? library[..length] : library[..^(-length)];
        Assert.Empty(NativeSymbols.ReadSymbols(bytes, wanted));
        var foreign = (byte[])library.Clone();
        foreign[4] = 1; // a 32-bit file
        Assert.Empty(NativeSymbols.ReadSymbols(foreign, wanted));
    }
}
