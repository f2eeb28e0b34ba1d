using Orvanta.Engine.Scenes;
using Orvanta.Engine.Widgets;

namespace Orvanta.Shell;

#pragma warning disable IDE1006 // scene data sets these by their given names

/// <summary>The splash logo that fades in.</summary>
public sealed class SplashWindow : Component
{
    private const float FadeSeconds = 2.5f;

    /// <summary>The logo picture whose alpha fades in.</summary>
    public RawImage logo = null!;

    /// <summary>Completed when the current fade-in ends; absent until the first one starts.</summary>
    public TaskCompletionSource? task;

    /// <summary>Jumps the logo's alpha to 0.2 and fades it to 1 over 2.5 seconds, keeping its red, green and blue.</summary>
    public void TweenLogoAlpha()
    {
        var signal = new TaskCompletionSource();
        task = signal;
        logo.Color = logo.Color.WithAlpha(0.2f);
        Runtime.Tweens.To(() => logo.Color.A, a => logo.Color = logo.Color.WithAlpha(a), 1f, FadeSeconds)
            .OnComplete(() => signal.TrySetResult());
    }

    /// <summary>Completes when the signal stored now completes; fails at once when no fade-in has started.</summary>
    public Task AwaitAnimationFinish() =>
        task?.Task ?? Task.FromException(new InvalidOperationException("The splash window has no fade-in to wait for: TweenLogoAlpha was never called."));
}
