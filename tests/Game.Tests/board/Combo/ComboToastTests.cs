/*
 * Checks the combo banner: which picture and sound a count gets, how long it shows, and how it
 * restarts, hides or stays away. The fixture supplies the host, canvas and list of played sounds;
 * the constructor adds the board audio and the manager under test. Tests call ShowComboToast, let
 * time pass with fx.Seconds, and read the manager's current toast, which is null until a first
 * combo is accepted.
 */
using Engine;
using Engine.UI;
using GameMain;
using GameMain.Art;

namespace Game.Tests.Effects;

public class ComboToastTests : IDisposable
{
    private readonly EffectsFixture fx = new();
    private readonly ComboToastManager manager;

    public ComboToastTests()
    {
        new Node("BoardAudio").AddComponent<GameMain.AudioManager>();
        var node = UIFactory.CreateNode("ComboToastManager", fx.Canvas.Node).Stretch().Node;
        manager = node.AddComponent<ComboToastManager>();
        fx.Host.Step();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Usable only once a toast exists; before that the null access throws.
    /// </summary>
    private float Alpha => manager.currentToast!.canvasGroup!.Alpha;
    private float Scale => manager.currentToast!.Node.LocalScale.X;

    [Theory]
    [InlineData(3, BoardArt.ComboGreatPath, "Audio/SFX/great")]
    [InlineData(4, BoardArt.ComboExcellentPath, "Audio/SFX/excellent")]
    [InlineData(5, BoardArt.ComboAmazingPath, "Audio/SFX/amazing")]
    [InlineData(6, BoardArt.ComboPerfectPath, "Audio/SFX/perfect")]
    [InlineData(9, BoardArt.ComboPerfectPath, "Audio/SFX/perfect")]
    public void A_combo_shows_its_picture_with_its_sound(int combo, string picture, string sound)
    {
        manager.ShowComboToast(combo);
        var toast = manager.currentToast!;
        Assert.True(toast.IsShowing);
        Assert.Same(BoardArt.Load(picture), toast.comboImage!.Texture);
        Assert.Equal(new[] { sound }, fx.Effects);
        Assert.Equal(ComboToastManager.BannerY, toast.Node.GetComponent<RectTransform>()!.AnchoredPosition.Y);
    }

    /// <summary>
    /// Starts with a minimum above two, so the first call creates no toast and plays nothing.
    /// Asking for a minimum of 0 is raised to 1, after which the same count shows.
    /// </summary>
    [Fact]
    public void Good_is_the_picture_of_a_combo_of_two_when_the_minimum_allows_it()
    {
        Assert.Equal((ComboLevel.Good, "Audio/SFX/good"), ComboToast.LevelOf(2));
        manager.ShowComboToast(2);
        Assert.Null(manager.currentToast);
        Assert.Empty(fx.Effects);

        manager.SetMinComboCount(0);
        Assert.Equal(1, manager.minComboCount);
        manager.ShowComboToast(2);
        Assert.Same(BoardArt.Load(BoardArt.ComboGoodPath), manager.currentToast!.comboImage!.Texture);
    }

    /// <summary>
    /// Sampled on both sides of the end: still showing at 1.95 s, gone at 2.25 s with alpha and
    /// scale back at exactly 0.
    /// </summary>
    [Fact]
    public void The_banner_grows_in_holds_and_fades_out_in_two_point_two_seconds()
    {
        manager.ShowComboToast(3);
        fx.Seconds(0.45f);
        Assert.Equal(1f, Alpha, 3);
        Assert.Equal(1f, Scale, 3);
        fx.Seconds(1.5f);
        Assert.True(manager.currentToast!.IsShowing);
        fx.Seconds(0.3f);
        Assert.False(manager.currentToast.IsShowing);
        Assert.Equal(0f, Alpha);
        Assert.Equal(0f, Scale);
    }

    [Fact]
    public void A_new_combo_one_second_in_restarts_the_banner_from_nothing_with_its_picture()
    {
        manager.ShowComboToast(3);
        fx.Seconds(1f);
        Assert.Equal(1f, Alpha, 3);
        var toast = manager.currentToast;
        manager.ShowComboToast(4);
        // The same toast object is reused, so a new combo replaces the banner instead of stacking
        // a second one.
        Assert.Same(toast, manager.currentToast);
        Assert.Equal(0f, Alpha);
        Assert.Equal(0f, Scale);
        Assert.Same(BoardArt.Load(BoardArt.ComboExcellentPath), toast!.comboImage!.Texture);
        // The whole banner time runs again from the restart.
        fx.Seconds(2.1f);
        // This is 3.1 s after the first combo, so a banner still running on its old time would be
        // gone.
        Assert.True(toast.IsShowing);
        fx.Seconds(0.15f);
        Assert.False(toast.IsShowing);
    }

    [Fact]
    public void Switched_off_the_manager_shows_nothing_and_an_animated_hide_completes()
    {
        manager.SetComboToastEnabled(false);
        manager.ShowComboToast(5);
        Assert.Null(manager.currentToast);

        manager.SetComboToastEnabled(true);
        manager.ShowComboToast(5);
        var completed = 0;
        manager.currentToast!.OnToastComplete = () => completed++;
        fx.Seconds(0.5f);
        manager.HideCurrentToast();
        // Only 0.85 s have passed since the show, well short of the full banner time, so it is the
        // hide that ended it. The callback must come exactly once.
        fx.Seconds(0.35f);
        Assert.False(manager.currentToast.IsShowing);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Without_the_board_audio_the_banner_shows_silently()
    {
        // Removes the node the constructor added, so the manager has to cope with a missing audio
        // instance.
        EngineObject.DestroyImmediate(GameMain.AudioManager.Instance!.Node);
        manager.ShowComboToast(3);
        Assert.True(manager.currentToast!.IsShowing);
        Assert.Empty(fx.Effects);
    }
}
