using System.Numerics;
using Vorbel.Engine;

/// <summary>
/// Bobbing decoration: from its start, and every 2 seconds for as long as it lives, the object moves
/// to one unit above its parent's origin over a second and back to one unit below over the next.
/// </summary>
public class RepeatFromCode : Component
{
    protected override void Start() => InvokeRepeating(UpAndDown, 0f, 2f);

    public void UpAndDown()
    {
        Host.Tweens.QueueMove(SceneObject, new Vector3(0, 1, 0), 1f, Ease.InOutSine);
        Host.Tweens.QueueMove(SceneObject, new Vector3(0, -1, 0), 1f, Ease.InOutSine);
    }
}
