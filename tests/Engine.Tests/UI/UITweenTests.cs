/*
 * Runs three linear tweens on two nodes part of the way, kills them by node and checks that
 * further frames no longer change the group's alpha.
 */
using System.Numerics;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests.UI;

public class UITweenTests : UITestBase
{
    [Fact]
    public void Fades_moves_and_kill_by_node()
    {
        var canvas = NewCanvas();
        var img = UIFactory.CreateImage("Img", canvas.Node, Color.White);
        var group = img.Node.AddComponent<CanvasGroup>();
        var t = UIFactory.CreateText("T", img.Node, "x");
        group.FadeTo(0, 0.5f).SetEase(Ease.Linear);
        t.FadeTo(0.5f, 0.5f).SetEase(Ease.Linear);
        img.RectTransform.AnchorPosY(100, 1f).SetEase(Ease.Linear);
        // 15 frames are 0.25 s: half of the fades and a quarter of the one-second move.
        Host.Step(15, 1f / 60f);
        Assert.Equal(0.5f, group.Alpha, 2);
        Assert.Equal(0.75f, t.Alpha, 2);
        Assert.Equal(25f, img.RectTransform.AnchoredPosition.Y, 1);
        // The group's fade and the rectangle's move both belong to the image node, the text's fade
        // to its own.
        Assert.Equal(2, img.Node.KillTweens());
        Assert.Equal(1, t.Node.KillTweens());
        Host.Step(30, 1f / 60f);
        Assert.Equal(0.5f, group.Alpha, 2);
    }
}
