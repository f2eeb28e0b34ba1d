using System.Collections;
using Orvanta.Engine.Routines;

namespace Orvanta.Shell;

#pragma warning disable IDE1006

public sealed partial class StartLoadAssetResource
{
    private const double FakeTickSeconds = 0.3;
    private const int DotLimit = 3;

    /// <summary>
    /// Moves the bar by 0.01 and cycles up to three dots behind the stage's tip every 0.3
    /// seconds while no real progress is known. Unbounded: a long stage passes 1.
    /// </summary>
    public IEnumerator FakeSlider()
    {
        fakeSliderPause = false;
        fakeSlider = 0;
        var message = fakeTips;
        isFakeSlider = true;
        var dots = 0;
        while (true)
        {
            RaiseSetLoadingProgress(fakeSlider);
            RaiseSetLoadingTips(message);
            fakeSlider += 0.01f;
            if (dots < DotLimit)
            {
                message += ".";
                dots++;
            }
            else
            {
                message = fakeTips;
                dots = 0;
            }
            yield return Wait.Until(() => !fakeSliderPause);
            yield return Wait.Seconds(FakeTickSeconds);
            if (!isFakeSlider)
            {
                yield break;
            }
        }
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
