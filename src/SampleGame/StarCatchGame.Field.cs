/*
 * Draws the stars of the round and plays the short effects that answer a press or a catch. A
 * spawned star is given a sprite, and a caught or landed star hands it back to a pool for the next
 * one. During play MoveStars follows the round's own step, while the effects run from a separate
 * list of timed actions. ClearField empties both when a round starts or ends and on the way back
 * to the title.
 */
using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Graphics;
using Orvanta.SampleGame.Rules;
using Orvanta.SampleGame.Screens;
using Orvanta.UI;

namespace Orvanta.SampleGame;

/// <summary>The stars on the field and the short flourishes that answer a catch, a landing or a miss.</summary>
public sealed partial class StarCatchGame
{
    private readonly Dictionary<FallingStar, UISprite> _starViews = new();
    /// <summary>
    /// Switched-off sprites, still children of the field. ShowStar creates a new one only when this
    /// stack is empty.
    /// </summary>
    private readonly Stack<UISprite> _idleStarViews = new();
    private readonly List<Flourish> _flourishes = new();
    /// <summary>
    /// Carries on from round to round, so a reused sprite also gets a depth above the stars already
    /// falling.
    /// </summary>
    private int _starDepth;

    /// <summary>The star sprites on the field now, for checks of where they are drawn.</summary>
    public IEnumerable<UISprite> StarViews => _starViews.Values;

    private void ShowStar(FallingStar star)
    {
        UISprite view;
        if (_idleStarViews.Count > 0)
        {
            view = _idleStarViews.Pop();
            view.SceneObject.SetActive(true);
        }
        else
        {
            view = Toolkit.Sprite(_field, "Star", GameSprites.SkyAtlas, GameSprites.Star, 0, 0, 2, 2, Color.White);
        }
        // Newer stars draw over older ones, as they fall in front of the sky's depth.
        view.depth = ++_starDepth;
        view.color = StarTints.For(star.Hue, star.IsGolden);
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

    private void PlaceStar(FallingStar star, UISprite view)
    {
        // A golden star swells up to MaxPulse, a plain one half as far. At 7 and 4.5 radians a
        // second, a beat lasts about 0.9 or 1.4 seconds.
        var swing = star.IsGolden ? FallingStar.MaxPulse - 1f : (FallingStar.MaxPulse - 1f) / 2f;
        var pulse = 1f + swing * MathF.Sin(_playedSeconds * (star.IsGolden ? 7f : 4.5f) + star.Phase);
        var size = star.Size * FallingStar.TextureToStar * pulse;
        Toolkit.Place(view, star.X - size / 2f, star.Y - size / 2f, size, size);
    }

    private void Release(FallingStar star)
    {
        // A star without a view is passed over, so no sprite can enter the idle stack twice.
        if (_starViews.Remove(star, out var view))
        {
            view.SceneObject.SetActive(false);
            _idleStarViews.Push(view);
        }
    }

    private void CelebrateCatch(FallingStar star, int points)
    {
        Release(star);
        if (Sounds.Caught is { } chime)
        {
            // Golden stars ring out; a plain one a little softer.
            Runtime.Audio.PlayEffect(chime, star.IsGolden ? 1f : 0.8f);
        }
        var tint = StarTints.For(star.Hue, star.IsGolden);
        Ring(new Vector2(star.X, star.Y), star.Size * 1.2f, star.Size * 3f, tint, 0.9f, 0.35f);
        var label = GameLabels.At(_effects, "Points", star.X - 80, star.Y - 20, 160, 40, star.IsGolden ? 36 : 28, star.IsGolden ? Amber : Color.White);
        label.text = "+" + points.ToString(CultureInfo.InvariantCulture);
        var from = new Vector2(star.X - 80, star.Y - 20);
        // Kept from before the fade, because each step overwrites the label's colour. Halfway
        // through, the label is 45 units up and its alpha is 0.75.
        var colour = label.color;
        _flourishes.Add(new Flourish(label.SceneObject, 0.8f, t =>
        {
            // The score rises but stops at the top of the field, under the score line.
            var y = MathF.Max(from.Y - 60f * EaseOut(t), StarRound.FieldTop);
            label.localPosition = Toolkit.Centre(from.X, y, 160, 40);
            label.color = colour with { A = 1f - t * t };
        }));
    }

    private void MarkLanding(FallingStar star)
    {
        Release(star);
        if (Sounds.Landed is { } thud)
        {
            Runtime.Audio.PlayEffect(thud, 0.6f);
        }
    }

    private void MarkMiss(Vector2 at) =>
        Ring(at, 18f, 46f, Haze, 0.45f, 0.25f);

    private void Ring(Vector2 centre, float fromSize, float toSize, Color tint, float alpha, float seconds)
    {
        var ring = Toolkit.Sprite(_effects, "Ring", GameSprites.SkyAtlas, GameSprites.Ring, centre.X, centre.Y, 2, 2, tint);
        _flourishes.Add(new Flourish(ring.SceneObject, seconds, t =>
        {
            // For a miss, from 18 to 46, the ring is already 39 wide at half time, with its alpha
            // down to 0.225.
            var size = fromSize + (toSize - fromSize) * EaseOut(t);
            Toolkit.Place(ring, centre.X - size / 2f, centre.Y - size / 2f, size, size);
            ring.color = tint with { A = alpha * (1f - t) };
        }));
    }

    private void AdvanceFlourishes(float seconds)
    {
        // Runs backwards so that RemoveAt shifts only entries already advanced.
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
        // Release takes entries out of the dictionary, so the loop walks a copy of its keys.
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

    /// <summary>
    /// Fast at first, then slowing: 0 gives 0, 0.5 gives 0.75 and 1 gives 1.
    /// </summary>
    private static float EaseOut(float t) => 1f - (1f - t) * (1f - t);
}
