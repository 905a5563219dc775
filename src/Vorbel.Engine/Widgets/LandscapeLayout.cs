namespace Vorbel.Engine;

/// <summary>
/// A second rectangle for its object, used while the canvas is wider than it is tall; on a portrait
/// canvas the object keeps the rectangle it was given. The layout pass picks one every frame, so a
/// window that is turned from portrait to landscape lays itself out again without being rebuilt.
/// </summary>
public sealed class LandscapeRect : Component
{
    public RectLayout Landscape = RectLayout.Fill();

    /// <summary>The object's own rectangle, kept while the landscape one is in use.</summary>
    internal RectLayout? Portrait;
}

/// <summary>
/// On a landscape canvas, lays the children of its object out in a column no wider than
/// <see cref="MaxWidth"/>, centred, so lines of text and rows of controls keep a readable length.
/// Children that show the camera view (<see cref="ArViewport"/>) keep the whole rectangle. On a
/// portrait canvas the children use the whole rectangle as before.
/// </summary>
public sealed class ContentColumn : Component
{
    public float MaxWidth = 720;

    /// <summary>The column of children marked <see cref="WideInColumn"/> (lists with entries side by side).</summary>
    public float WideMaxWidth = 1180;
}

/// <summary>Marks a child of a <see cref="ContentColumn"/> that takes the column's wide width.</summary>
public sealed class WideInColumn : Component
{
}
