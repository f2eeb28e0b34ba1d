using System.Numerics;

namespace Orvanta.SampleGame.Rules;

/// <summary>
/// The rules of one round: stars appear at the top of the field and fall ever faster, a caught
/// star scores its points times the combo multiplier, and a star that lands or a click on empty
/// sky breaks the combo. Stars are caught by a click on them or, once the round has a catcher
/// (<see cref="CatcherX"/>), by falling into it: a star whose centre crosses
/// <see cref="CatcherY"/> within the catcher's reach. The round ends after <see cref="Duration"/>
/// seconds of play; while it is paused its clock stands and nothing moves or scores. Coordinates
/// are design units with y down.
/// </summary>
public sealed class StarRound
{
    public const float Duration = 60f;
    public const float FieldWidth = 1280f;
    public const float GroundY = 720f;

    /// <summary>The top of the field, just under the score line: no part of a drawn star ever rises above it.</summary>
    public const float FieldTop = 92f;
    public const int StarPoints = 10;

    /// <summary>The catcher's top edge: a star is caught when its centre falls through it.</summary>
    public const float CatcherY = 590f;

    /// <summary>Half the catcher's width.</summary>
    public const float CatcherHalfWidth = 80f;

    /// <summary>How fast the catcher moves at full lean, design units per second.</summary>
    public const float CatcherSpeed = 900f;
    public const int PaletteSize = 4;

    private const float FirstStarAfter = 0.4f;
    private readonly Random _random;
    private readonly List<FallingStar> _stars = new();
    private float _untilNextStar = FirstStarAfter;
    private int _nextId;

    public StarRound(Random random, GoldenStarRules? golden = null)
    {
        _random = random ?? throw new ArgumentNullException(nameof(random));
        Golden = golden ?? GoldenStarRules.Default;
    }

    public event Action<FallingStar>? StarSpawned;

    public event Action<FallingStar, int>? StarCaught;

    public event Action<FallingStar>? StarLanded;

    public event Action? Ended;

    public GoldenStarRules Golden { get; }

    public IReadOnlyList<FallingStar> Stars => _stars;

    public float Elapsed { get; private set; }

    /// <summary>The catcher's centre across the field, or null for a round without one (stars are caught by clicks only).</summary>
    public float? CatcherX { get; private set; }

    /// <summary>Puts the catcher at a point across the field, kept wholly inside it.</summary>
    public void PlaceCatcher(float x) => CatcherX = Math.Clamp(x, CatcherHalfWidth, FieldWidth - CatcherHalfWidth);

    /// <summary>Moves the catcher by a lean from -1 (full left) to 1 (full right) for some seconds of play; a paused or finished round does not move it.</summary>
    public void MoveCatcher(float lean, float seconds)
    {
        if (CatcherX is not { } x || IsOver || IsPaused || seconds <= 0)
        {
            return;
        }
        PlaceCatcher(x + Math.Clamp(lean, -1f, 1f) * CatcherSpeed * seconds);
    }

    public float TimeLeft => Math.Max(0f, Duration - Elapsed);

    public bool IsOver { get; private set; }

    public bool IsPaused { get; private set; }

    public int Score { get; private set; }

    public int Combo { get; private set; }

    public int BestCombo { get; private set; }

    public int CaughtCount { get; private set; }

    /// <summary>What the next catch is multiplied by: one more for every five stars in a row, at most five.</summary>
    public int Multiplier => 1 + Math.Min(Combo, 20) / 5;

    /// <summary>0 at the start of the round, 1 at its end; speed and density grow with it.</summary>
    public float Progress => Elapsed / Duration;

    /// <summary>Stops the round's clock; a finished round stays finished.</summary>
    public void Pause() => IsPaused = !IsOver;

    public void Resume() => IsPaused = false;

    /// <summary>Moves the round on by <paramref name="seconds"/> of play.</summary>
    public void Advance(float seconds)
    {
        if (IsOver || IsPaused || seconds <= 0)
        {
            return;
        }
        var step = Math.Min(seconds, Duration - Elapsed);
        Elapsed += step;
        for (var i = _stars.Count - 1; i >= 0; i--)
        {
            var star = _stars[i];
            var before = star.Y;
            star.Y += star.Speed * step;
            if (CatcherX is { } catcher && before < CatcherY && star.Y >= CatcherY && MathF.Abs(star.X - catcher) <= CatcherHalfWidth + star.Size * 0.3f)
            {
                Catch(star);
                continue;
            }
            if (star.Y - star.Size * 0.5f > GroundY)
            {
                _stars.RemoveAt(i);
                Combo = 0;
                StarLanded?.Invoke(star);
            }
        }
        _untilNextStar -= step;
        while (_untilNextStar <= 0)
        {
            Spawn();
            _untilNextStar += NextInterval();
        }
        if (Elapsed >= Duration)
        {
            IsOver = true;
            _stars.Clear();
            Ended?.Invoke();
        }
    }

    /// <summary>Catches the star under a point of the field, the nearest when several overlap; a miss breaks the combo.</summary>
    public bool TryCatch(Vector2 at)
    {
        if (IsOver || IsPaused)
        {
            return false;
        }
        FallingStar? hit = null;
        var nearest = float.MaxValue;
        foreach (var star in _stars)
        {
            var distance = Vector2.Distance(at, new Vector2(star.X, star.Y));
            if (distance <= star.HitRadius && distance < nearest)
            {
                hit = star;
                nearest = distance;
            }
        }
        if (hit is null)
        {
            Combo = 0;
            return false;
        }
        Catch(hit);
        return true;
    }

    private void Catch(FallingStar hit)
    {
        _stars.Remove(hit);
        Combo++;
        BestCombo = Math.Max(BestCombo, Combo);
        CaughtCount++;
        var points = (hit.IsGolden ? Golden.Points : StarPoints) * Multiplier;
        Score += points;
        StarCaught?.Invoke(hit, points);
    }

    private void Spawn()
    {
        var golden = _random.Next(100) < Golden.ChancePercent;
        var size = golden ? 84f : 56f + (float)_random.NextDouble() * 20f;
        var speed = (150f + 270f * Progress) * (0.85f + (float)_random.NextDouble() * 0.3f) * (golden ? Golden.SpeedFactor : 1f);
        var star = new FallingStar(_nextId++, 0f, 0f, size, speed, golden, _random.Next(PaletteSize), (float)(_random.NextDouble() * Math.Tau));
        // A star is born whole just under the score line, its glow inside the field on every side.
        var margin = star.DrawnRadius;
        star.X = margin + (float)_random.NextDouble() * (FieldWidth - 2 * margin);
        star.Y = FieldTop + margin;
        _stars.Add(star);
        StarSpawned?.Invoke(star);
    }

    private float NextInterval() => 0.8f - 0.42f * Progress + ((float)_random.NextDouble() - 0.5f) * 0.3f;
}
