/*
 * Checks that the toast template registered by GameSceneUI wraps long messages and keeps all their
 * lines inside the pill and the window. The constructor sets the window size and makes sure the
 * template exists. The test then shows one message through a fresh manager, lets it rise, and
 * compares the text layout with the label, the pill and the screen.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameMain;
using Service.UI;

namespace Game.Tests.Popups;

/// <summary>The game's toast pill with messages of every length, on a window of 540 x 960.</summary>
public sealed class ToastWrapTests : IDisposable
{
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly HeadlessHost host = new();

    public ToastWrapTests()
    {
        Screen.Size = new Vector2(540, 960);
        // Skipped when the template is already there, as it may be after an earlier case.
        if (!Templates.Has(GameSceneUI.ToastTemplatePath)) GameSceneUI.Register();
    }

    public void Dispose()
    {
        host.Dispose();
        run.Dispose();
    }

    [Theory]
    [InlineData("Tersimpan", 1)]
    [InlineData("Toko aplikasi tidak bisa dibuka. Silakan perbarui game dari toko aplikasimu", 2)]
    [InlineData("Capai level yang dibutuhkan dulu untuk menyelesaikan tugas ini", 2)]
    [InlineData("Capai level yang dibutuhkan dulu untuk menyelesaikan tugas ini. Toko aplikasi tidak bisa dibuka. Silakan perbarui game dari toko aplikasimu", 3)]
    public void A_message_wraps_inside_the_pill_and_the_pill_holds_every_line_inside_the_window(string message, int leastLines)
    {
        var node = new Node("Toasts");
        node.SetActive(false);
        node.AddComponent<Canvas>();
        var manager = node.AddComponent<ToastManager>();
        manager.toastPrefab = Templates.Get(GameSceneUI.ToastTemplatePath);
        node.SetActive(true);

        ToastManager.Show(message, 5f);
        // 40 frames of 0.02 s are 0.8 s, well inside the 5 s the toast is shown, so it is still
        // active when it is read.
        host.Step(40, 0.02f);
        var toast = manager.ActiveToasts[0];
        var label = toast.Node.GetComponentInChildren<Text>()!;
        var layout = label.CurrentLayout;

        // A lower bound only, so wrapping into more lines also passes as long as the size checks
        // below hold.
        Assert.True(layout.Lines.Count >= leastLines, $"{layout.Lines.Count} lines");
        // The half unit leaves room for rounding in the measured widths; the height check allows
        // the same.
        Assert.All(layout.Lines, line => Assert.True(line.Width <= label.RectTransform.Width + 0.5f, $"a line {line.Width:0} wide in {label.RectTransform.Width:0}"));
        Assert.True(layout.Height <= label.RectTransform.Height + 0.5f, $"{layout.Lines.Count} lines {layout.Height:0} high in {label.RectTransform.Height:0}");
        // The pill has a least height of 130, which also holds for the one-line message.
        Assert.True(toast.Height >= 130f);
        var pill = toast.ScreenRect;
        Assert.True(pill.X >= 0 && pill.Y >= 0 && pill.XMax <= 540 && pill.YMax <= 960, $"the pill at ({pill.X:0},{pill.Y:0})-({pill.XMax:0},{pill.YMax:0})");
    }
}
