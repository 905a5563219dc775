using System.Numerics;

namespace Vorbel.Engine;

/// <summary>Where a press began and where the pointer is now, in logical canvas pixels.</summary>
public sealed class PointerData
{
    public Vector2 PressPosition { get; init; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
}

/// <summary>Receives a click (press and release over the same object).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerData data);
}

/// <summary>Receives drags that begin over it or its children.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerData data) { }
    void OnDrag(PointerData data);
    void OnEndDrag(PointerData data);
}

/// <summary>Receives mouse-wheel movement over it or its children.</summary>
public interface IScrollHandler
{
    void OnScroll(float delta);
}

/// <summary>Measures text for caret placement and wrapping; the renderer provides the real one.</summary>
public interface ITextMeasurer
{
    float Measure(string text, float fontSize);
}

/// <summary>A width estimate for runs without a font (headless tests).</summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    public float Measure(string text, float fontSize) => text.Length * fontSize * 0.5f;
}
