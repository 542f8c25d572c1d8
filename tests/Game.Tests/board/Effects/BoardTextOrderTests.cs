using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameMain;
using Service.UI;

namespace Game.Tests.Effects;

/// <summary>
/// The board's rising experience texts belong to the board: whatever canvas the scene has made before
/// the board's (the popup root and its toasts are made first in the game), every text, the ones made at
/// the pool's start included, sorts beneath the popups.
/// </summary>
public sealed class BoardTextOrderTests : IDisposable
{
    private readonly EffectsFixture fx = new();

    public void Dispose() => fx.Dispose();

    private static string LayerOf(Node node)
    {
        var canvas = Canvas.FindNearest(node) ?? throw new InvalidOperationException("not under a canvas");
        while (!canvas.IsSortingRoot) canvas = canvas.ParentCanvas!;
        return canvas.SortingLayerName;
    }

    [Fact]
    public void Every_experience_text_sorts_with_the_board_beneath_the_popups_and_toasts_made_before_it()
    {
        // Made before the board's canvas, as the run's popup root is: the first canvas of the scene.
        EngineObject.DestroyImmediate(fx.Canvas.Node);
        var popups = UIFactory.CreateCanvas("UIRoot", sortingOrder: 0, sortingLayer: GameSceneUI.PopupLayer);
        var toasts = UIFactory.CreateNode("Toasts", popups.Node).Stretch().Node.AddComponent<Canvas>();
        toasts.OverrideSorting = true;
        toasts.SortingLayerName = GameSceneUI.ToastLayer;
        var board = UIFactory.CreateCanvas("Board", sortingOrder: 0, sortingLayer: "UI");
        BoardEffects.AddToScene(board.Node);
        fx.Host.Step();

        var pool = ExpFloatingTextPool.Instance!;
        var texts = Enumerable.Range(0, pool.IdleCount + 2).Select(_ => pool.Get(Vector2.Zero)).OfType<ExpFloatingText>().ToList();
        var popupLayer = SortingLayers.IndexOf(GameSceneUI.PopupLayer);
        Assert.All(texts, t => Assert.True(SortingLayers.IndexOf(LayerOf(t.Node)) < popupLayer, $"a text sorts in the layer {LayerOf(t.Node)}"));
    }
}

/// <summary>In the game scene the board's texts and the coin flight's "+N" toasts are out of sight while a
/// popup holds the board (its backdrop is see-through), and back when it has closed.</summary>
public sealed class BoardTextsUnderPopupsTests : IDisposable
{
    private readonly Game.Tests.Board.BoardFixture f = new(playerLevel: 3, effects: true);

    public void Dispose() => f.Dispose();

    private static float Seen(Node node)
    {
        var alpha = 1f;
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<CanvasGroup>() is { } g) alpha *= g.Alpha;
        return alpha;
    }

    [Fact]
    public void A_rising_experience_text_and_the_plus_toasts_are_out_of_sight_while_a_popup_holds_the_board()
    {
        var flight = RewardToastManager.instance!.rewardToast!.coinFlyEffect!;
        BoardFeedback.DefaultExpText(Vector2.Zero, 4);
        flight.accountToast!.Show("+270.770");
        f.Step(2);
        var text = EngineObject.FindAllOfType<ExpFloatingText>().Single(t => t.Node.ActiveInHierarchy);
        Assert.True(Seen(text.Node) > 0.5f);
        Assert.True(Seen(flight.accountToast.Node) > 0f || flight.accountToast.IsShowing);

        var popup = Service.UI.UIManager.instance!.ShowPopup<Settings>()!;
        f.Step(2);
        Assert.Equal(0f, Seen(text.Node));
        Assert.Equal(0f, Seen(flight.accountToast.Node));

        popup.Close();
        f.Step(30);
        Assert.Equal(1f, Seen(text.Node.Parent!));
        Assert.Equal(1f, Seen(flight.accountToast.Node.Parent!));
    }
}
