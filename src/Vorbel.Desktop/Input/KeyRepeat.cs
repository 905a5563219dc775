namespace Vorbel.Desktop.Input;

/// <summary>
/// Turns a held key into presses: one when it goes down, then after <see cref="Delay"/> one every
/// <see cref="Interval"/> while it stays down. Independent of the windowing system's own repeat.
/// </summary>
public sealed class KeyRepeat
{
    public float Delay { get; init; } = 0.45f;
    public float Interval { get; init; } = 0.045f;

    private bool _down;
    private float _held;
    private float _nextAt;

    /// <summary>Presses produced this frame for a key that is (or is not) down after <paramref name="dt"/> seconds.</summary>
    public int Update(bool down, float dt)
    {
        if (!down)
        {
            _down = false;
            return 0;
        }
        if (!_down)
        {
            _down = true;
            _held = 0;
            _nextAt = Delay;
            return 1;
        }
        _held += Math.Max(0, dt);
        var presses = 0;
        while (_held >= _nextAt && presses < 8)
        {
            presses++;
            _nextAt += Interval;
        }
        if (_held >= _nextAt) _nextAt = _held + Interval;
        return presses;
    }
}
