namespace Vorbel.Engine;

/// <summary>
/// A component that can hold presses off everything below its object for a while (a screen during
/// its opening or closing animation). A press that hits something below a closed gate is ignored.
/// </summary>
public interface IPointerGate
{
    /// <summary>Whether presses on this object and its children are taken now.</summary>
    bool TakesPresses { get; }
}
