using Vorbel.Engine;

namespace Vorbel.Core;

/// <summary>
/// Hides an object (the "show the picture to the camera" header) while a model stands on the
/// picture, and shows it again when none does. Checked every frame. Main thread.
/// </summary>
public class ModelShownHides : Component
{
    /// <summary>The picture the tracker follows; its first child is the active model.</summary>
    public SceneObject? imageTarget;

    /// <summary>What to hide while the model is shown.</summary>
    public SceneObject? hidden;

    protected override void Update()
    {
        if (hidden is null || imageTarget is null) return;
        var shown = imageTarget.ChildCount > 0 && imageTarget.GetChild(0).ActiveSelf;
        if (hidden.ActiveSelf == shown) hidden.SetActive(!shown);
    }
}
