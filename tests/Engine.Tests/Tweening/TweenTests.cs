/*
 * Checks how tweens move a value over frame time, finish, get killed and fail. Each test starts a
 * tween on the shared _value field, which begins at 2, then steps the engine by chosen times and
 * compares the value with one worked out by hand. The tween reaches the field only through its
 * getter and setter delegates, and _completions counts the completion callbacks.
 */
using Orvanta.Engine.Tests.Support;
using Orvanta.Engine.Tweening;

namespace Orvanta.Engine.Tests.Tweening;

public sealed class TweenTests
{
    private readonly TestEngine _engine = new();
    private float _value = 2;
    private int _completions;

    public TweenTests()
    {
        // The first frame has a delta of zero however far it steps, so it is spent here. Without
        // it the first Step of a test would not move its tween.
        _engine.Step();
    }

    private TweenRunner Tweens => _engine.Runtime.Tweens;

    [Fact]
    public void MovesLinearlyFromTheStartValueToTheTarget()
    {
        Tweens.To(() => _value, v => _value = v, 10, 2).OnComplete(() => _completions++);

        // A quarter of the 2 seconds gives 2 + 8 * 0.25 = 4; after 1.5 seconds it is 2 + 8 * 0.75
        // = 8.
        _engine.Step(0.5);
        Assert.Equal(4f, _value);

        _engine.Step(1);
        Assert.Equal(8f, _value);
        Assert.Equal(0, _completions);
    }

    [Fact]
    public void EndsExactlyOnTheTargetAndCompletesOnce()
    {
        var tween = Tweens.To(() => _value, v => _value = v, 10, 1).OnComplete(() => _completions++);

        _engine.Step(0.7);
        // The second step passes the end (1.4 of 1 second), so the value must be held at 10. The
        // third shows that a finished tween neither runs nor completes again.
        _engine.Step(0.7);
        _engine.Step(0.7);

        Assert.Equal(10f, _value);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, _completions);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void ZeroDurationJumpsToTheTargetInTheNextFrame()
    {
        Tweens.To(() => _value, v => _value = v, -3, 0).OnComplete(() => _completions++);

        _engine.Step();

        Assert.Equal(-3f, _value);
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void KilledTweenStopsWhereItIsWithoutCompleting()
    {
        var tween = Tweens.To(() => _value, v => _value = v, 10, 2).OnComplete(() => _completions++);
        _engine.Step(0.5);

        // The value stays at the 4 reached after 0.5 seconds, although the next step would pass
        // the end.
        tween.Kill();
        _engine.Step(2);

        Assert.Equal(4f, _value);
        Assert.Equal(0, _completions);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void EaseShapesTheProgress()
    {
        // Half the time gives t = 0.5, eased to 0.25, so the value is 2 + 8 * 0.25 = 4 and not the
        // linear 6.
        Tweens.To(() => _value, v => _value = v, 10, 2).SetEase(t => t * t);

        _engine.Step(1);

        Assert.Equal(4f, _value);
    }

    [Fact]
    public void CompletionCanStartTheNextTween()
    {
        Tweens.To(() => _value, v => _value = v, 10, 1)
            .OnComplete(() => Tweens.To(() => _value, v => _value = v, 0, 1));

        _engine.Step(1);
        Assert.Equal(10f, _value);

        // The second tween runs from 10 to 0, so half its second gives 5. It must use none of the
        // time of the frame that started it.
        _engine.Step(0.5);
        Assert.Equal(5f, _value);
    }

    [Fact]
    public void FailingSetterIsLoggedAndOnlyThatTweenEnds()
    {
        // This tween is added first, so its exception would keep the second from reaching 2 + 8 *
        // 0.5 = 6 if it escaped the runner.
        Tweens.To(() => 0, _ => throw new InvalidOperationException("setter failed"), 1, 1);
        Tweens.To(() => _value, v => _value = v, 10, 2);

        _engine.Step(1);

        Assert.Equal(6f, _value);
        Assert.Equal(1, Tweens.Count);
        Assert.Contains(_engine.Exceptions, m => m.Contains("setter failed"));
    }
}
