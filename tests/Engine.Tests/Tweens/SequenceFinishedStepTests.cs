/*
 * Checks that a tween which has finished inside a still running sequence stops writing its value,
 * so a newer tween on the same variable can take it over.
 */
using Engine;
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public class SequenceFinishedStepTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void A_finished_step_does_not_override_a_later_tween_of_the_same_value()
    {
        var value = 0f;
        var updates = 0;
        var first = Engine.Tweens.Tweens.To(() => value, v => value = v, 1f, 0.1f).SetEase(Ease.Linear).OnUpdate(() => updates++);
        Engine.Tweens.Tweens.Sequence().Append(first).AppendInterval(1f);
        // Twelve steps make 0.6 s: the 0.1 s tween is over, while the interval keeps the 1.1 s
        // sequence alive.
        host.Step(12, 0.05f);
        Assert.Equal(1f, value);
        var afterFinish = updates;
        Engine.Tweens.Tweens.To(() => value, v => value = v, 5f, 0.2f).SetEase(Ease.Linear);
        host.Step(10, 0.05f);
        Assert.Equal(5f, value);
        Assert.Equal(afterFinish, updates);
    }
}
