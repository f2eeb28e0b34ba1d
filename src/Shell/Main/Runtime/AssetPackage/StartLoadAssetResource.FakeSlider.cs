using System.Collections;
using Orvanta.Engine.Routines;
using Orvanta.Packages;

namespace Orvanta.Shell;

#pragma warning disable IDE1006

public sealed partial class StartLoadAssetResource
{
    private const double FakeTickSeconds = 0.3;
    private const int DotLimit = 3;

    /// <summary>The tip the fake progress shows at its next tick and how many dots it carries.</summary>
    private string _fakeMessage = "";
    private int _fakeDots;

    /// <summary>
    /// Moves the bar by 0.01 and cycles up to three dots behind the stage's tip every 0.3
    /// seconds while no real progress is known. Unbounded: a long stage passes 1.
    /// </summary>
    public IEnumerator FakeSlider()
    {
        fakeSliderPause = false;
        fakeSlider = 0;
        _fakeMessage = fakeTips;
        isFakeSlider = true;
        _fakeDots = 0;
        while (true)
        {
            RaiseSetLoadingProgress(fakeSlider);
            RaiseSetLoadingTips(_fakeMessage);
            fakeSlider += 0.01f;
            NextDots();
            yield return Wait.Until(() => !fakeSliderPause);
            yield return Wait.Seconds(FakeTickSeconds);
            if (!isFakeSlider)
            {
                yield break;
            }
        }
    }

    private void NextDots()
    {
        if (_fakeDots < DotLimit)
        {
            _fakeMessage += ".";
            _fakeDots++;
        }
        else
        {
            _fakeMessage = fakeTips;
            _fakeDots = 0;
        }
    }

    /// <summary>
    /// Sets the stage's tip and shows it now rather than at the next wrap of the dots, which
    /// may be 1.2 seconds away: the game starts 0.1 seconds after "WaitStartGame" is set, and
    /// its own text would then replace a tip the player never saw. The dots go on from it.
    /// </summary>
    private void ShowTipsNow(string key)
    {
        fakeTips = Text(key);
        _fakeMessage = fakeTips;
        _fakeDots = 0;
        RaiseSetLoadingTips(_fakeMessage);
        NextDots();
    }

    /// <summary>
    /// Shows on the status line why a stage failed, chosen from its failure record, while the
    /// stage's dialog waits. A tick of the fake progress still due shows it once more; after it the
    /// stage's tip takes over again, so a retry shows the stage's tip and its dots as before.
    /// </summary>
    private void ShowFailureCause(PackageFailure? failure) => ShowCauseText(UpdateFailureCause.TextFor(failure, Text));

    private void ShowCauseText(string text)
    {
        _fakeMessage = text;
        _fakeDots = DotLimit;
        RaiseSetLoadingTips(_fakeMessage);
    }

    /// <summary>
    /// Starts the fake progress anew. A run still waiting out its 0.3 seconds would otherwise
    /// see the flag set again and tick beside the new one, so it is stopped first.
    /// </summary>
    private void StartFakeSlider()
    {
        StopRoutine(_fakeSliderRoutine);
        _fakeSliderRoutine = StartRoutine(FakeSlider());
    }
}
