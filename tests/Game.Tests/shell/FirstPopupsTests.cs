using Engine;
using Engine.Rendering;
using Game.Tests.Board;
using GameMain;
using Service.UI;

namespace Game.Tests.Shell;

/// <summary>
/// The level-up chest is built once behind the loading screen so that the first level-up finds its
/// pictures uploaded: its big pictures go in line for the window, and nothing of the copy stays or runs.
/// </summary>
public sealed class FirstPopupsTests
{
    [Fact]
    public void The_chest_built_ahead_queues_its_pictures_and_leaves_nothing_behind()
    {
        using var board = new BoardFixture();
        // A path renamed away from its template would be passed over without a word.
        foreach (var path in GameStartup.FirstPopups) Assert.True(Templates.Has(path), path);
        var rootsBefore = board.Host.Scenes.ActiveScene.RootNodes.Count;

        GameStartup.PrepareFirstPopups();

        var uploads = TextureUploads.For(board.Host);
        var queued = new List<Texture>();
        while (uploads.TryTake(out var texture)) queued.Add(texture);
        foreach (var big in new[] { RewardPopupArt.Rays, RewardPopupArt.ClosedChest, RewardPopupArt.OpenedChest })
            Assert.Contains(big, queued);
        Assert.Equal(rootsBefore, board.Host.Scenes.ActiveScene.RootNodes.Count);
        Assert.Empty(EngineObject.FindAllOfType<LevelUpReward>(includeInactive: true));
        Assert.Empty(EngineObject.FindAllOfType<TaskPopup>(includeInactive: true));
        Assert.Empty(EngineObject.FindAllOfType<BankPopup>(includeInactive: true));
        Assert.Empty(EngineObject.FindAllOfType<DoubleReward>(includeInactive: true));
        Assert.Empty(EngineObject.FindAllOfType<AppUnavailablePopup>(includeInactive: true));
        Assert.Empty(EngineObject.FindAllOfType<GuidePopup>(includeInactive: true));
        Assert.False(UIManager.instance?.IsAnyPopupOpened() ?? false);
    }
}
