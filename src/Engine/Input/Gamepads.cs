using System.Collections;

namespace Orvanta.Engine.Input;

/// <summary>The gamepad slots (four, as the desktop reports them) and the dead zone their sticks and triggers share.</summary>
public sealed class Gamepads : IReadOnlyList<Gamepad>
{
    /// <summary>How many pads the desktop reports.</summary>
    public const int Slots = 4;

    private readonly Gamepad[] _pads;
    private float _deadZone = 0.2f;

    internal Gamepads()
    {
        _pads = Enumerable.Range(0, Slots).Select(i => new Gamepad(this, i)).ToArray();
    }

    /// <summary>How far a stick (by its length) or a trigger moves before it reads as moved, from 0 to 0.9; 0.2 by default.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set
        {
            if (float.IsNaN(value) || value < 0f || value > 0.9f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A dead zone runs from 0 to 0.9 of an axis's range.");
            }
            _deadZone = value;
        }
    }

    public int Count => _pads.Length;

    public Gamepad this[int index] => _pads[index];

    /// <summary>The first slot with a pad in it, or null when none is connected: what a one-player game reads.</summary>
    public Gamepad? First => _pads.FirstOrDefault(p => p.IsConnected);

    public bool HadActivity => _pads.Any(p => p.HadActivity);

    public IEnumerator<Gamepad> GetEnumerator() => ((IEnumerable<Gamepad>)_pads).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void EndFrame()
    {
        foreach (var pad in _pads)
        {
            pad.EndFrame();
        }
    }
}
