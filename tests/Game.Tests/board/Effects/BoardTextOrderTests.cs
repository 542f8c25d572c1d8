using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameMain;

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
