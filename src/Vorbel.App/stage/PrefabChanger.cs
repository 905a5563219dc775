using Vorbel.Engine;

namespace Vorbel.Core;

/// <summary>
/// Sits on each entry of the model picker list; a tap on the entry asks the stage to show the model
/// named like the entry. Main thread only.
/// </summary>
public class PrefabChanger : Component, IPointerClickHandler
{
    public const string PrefabControllerPath = "/[Controllers]/[PrefabController]";

    public PrefabController? mPrefabController;

    protected override void Start() =>
        mPrefabController = SceneObject.Scene?.Find(PrefabControllerPath)?.GetComponent<PrefabController>();

    public void OnPointerClick(PointerData data) => mPrefabController?.ChangePrefab(SceneObject.Name);
}
