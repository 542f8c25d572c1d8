#if DEBUG
using Engine;
using GameMain;

namespace Game.Tests.Board;

public class CoinTestHelperTests
{
    [Fact]
    public void Pressing_M_twice_switches_merging_off_and_on_again_and_the_label_follows()
    {
        using var f = new BoardFixture();
        var helper = EngineObject.FindFirstOfType<CoinTestHelper>()!;
        f.Input.KeyDown(Key.M);
        f.Step();
        Assert.True(Coin.DisableMerge);
        Assert.Equal(CoinTestHelper.DisabledText, helper.StateLabel!.Value);
        f.Input.KeyUp(Key.M);
        f.Input.KeyDown(Key.M);
        f.Step();
        Assert.False(Coin.DisableMerge);
        Assert.Equal(CoinTestHelper.EnabledText, helper.StateLabel.Value);
    }
}
#endif
