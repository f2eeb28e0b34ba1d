using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.Engine.Widgets;
using Orvanta.SampleGame.Art;
using Orvanta.SampleGame.Rules;
using Orvanta.SampleGame.Screens;

namespace Orvanta.SampleGame;

/// <summary>The stars on the field and the short flourishes that answer a catch, a landing or a miss.</summary>
public sealed partial class StarCatchGame
{
    // The star fills about 60 % of its texture; the rest is glow.
    private const float TextureToStar = 1.65f;

    private readonly Dictionary<FallingStar, RawImage> _starViews = new();
    private readonly Stack<RawImage> _idleStarViews = new();
    private readonly List<Flourish> _flourishes = new();

    private void ShowStar(FallingStar star)
    {
        RawImage view;
        if (_idleStarViews.Count > 0)
        {
            view = _idleStarViews.Pop();
            view.SceneObject.SetActive(true);
        }
        else
        {
            view = WidgetFactory.Image(_field, "Star", 0, 0, 0, 0, StarArt.Star, Color.White);
        }
        view.Color = StarArt.Tint(star.Hue, star.IsGolden);
        _starViews[star] = view;
        PlaceStar(star, view);
    }

    private void MoveStars()
    {
        foreach (var (star, view) in _starViews)
        {
            PlaceStar(star, view);
        }
    }

    private void PlaceStar(FallingStar star, RawImage view)
    {
        var pulse = star.IsGolden
            ? 1f + 0.1f * MathF.Sin(_playedSeconds * 7f + star.Phase)
            : 1f + 0.05f * MathF.Sin(_playedSeconds * 4.5f + star.Phase);
        var size = star.Size * TextureToStar * pulse;
        view.Width = size;
        view.Height = size;
        view.X = star.X - size / 2f;
        view.Y = star.Y - size / 2f;
    }

    private void Release(FallingStar star)
    {
        if (_starViews.Remove(star, out var view))
        {
            view.SceneObject.SetActive(false);
            _idleStarViews.Push(view);
        }
    }

    private void CelebrateCatch(FallingStar star, int points)
    {
        Release(star);
        var tint = StarArt.Tint(star.Hue, star.IsGolden);
        Ring(new Vector2(star.X, star.Y), star.Size * 1.2f, star.Size * 3f, tint, 0.9f, 0.35f);
        var label = WidgetFactory.Label(_effects, "Points", 0, 0, 160, 40, star.IsGolden ? 36 : 28, star.IsGolden ? Amber : Color.White);
        label.Wrap = false;
        label.Text = "+" + points.ToString(CultureInfo.InvariantCulture);
        var from = new Vector2(star.X - 80, star.Y - 20);
        var colour = label.Color;
        _flourishes.Add(new Flourish(label.SceneObject, 0.8f, t =>
        {
            label.X = from.X;
            label.Y = from.Y - 60f * EaseOut(t);
            label.Color = colour.WithAlpha(1f - t * t);
        }));
    }

    private void MarkLanding(FallingStar star) =>
        Release(star);

    private void MarkMiss(Vector2 at) =>
        Ring(at, 18f, 46f, Haze, 0.45f, 0.25f);

    private void Ring(Vector2 centre, float fromSize, float toSize, Color tint, float alpha, float seconds)
    {
        var ring = WidgetFactory.Image(_effects, "Ring", 0, 0, 0, 0, StarArt.Ring, tint);
        _flourishes.Add(new Flourish(ring.SceneObject, seconds, t =>
        {
            var size = fromSize + (toSize - fromSize) * EaseOut(t);
            ring.Width = size;
            ring.Height = size;
            ring.X = centre.X - size / 2f;
            ring.Y = centre.Y - size / 2f;
            ring.Color = tint.WithAlpha(alpha * (1f - t));
        }));
    }

    private void AdvanceFlourishes(float seconds)
    {
        for (var i = _flourishes.Count - 1; i >= 0; i--)
        {
            if (!_flourishes[i].Advance(seconds))
            {
                _flourishes.RemoveAt(i);
            }
        }
    }

    private void ClearField()
    {
        foreach (var star in _starViews.Keys.ToArray())
        {
            Release(star);
        }
        foreach (var flourish in _flourishes)
        {
            flourish.SceneObject.Destroy();
        }
        _flourishes.Clear();
    }

    private static float EaseOut(float t) => 1f - (1f - t) * (1f - t);
}
