using Vorbel.Engine;

namespace Vorbel.Core;

/// <summary>
/// Sits on each entry of the model picker list; a tap on the entry asks the stage to show the model
/// named like the entry. An entry of a stored collection that is not on the stage (its
/// <see cref="collectionName"/> set) has that collection opened first. Main thread only.
/// </summary>
public class PrefabChanger : Component, IPointerClickHandler
{
    public const string PrefabControllerPath = "/[Controllers]/[PrefabController]";
    public const string CollectionControllerPath = "/[Controllers]/[CollectionController]";

    public PrefabController? mPrefabController;

    /// <summary>The stored collection the entry's model belongs to, when it is not the one on the stage.</summary>
    public string? collectionName;

    protected override void Start() =>
        mPrefabController = SceneObject.Scene?.Find(PrefabControllerPath)?.GetComponent<PrefabController>();

    public void OnPointerClick(PointerData data)
    {
        if (collectionName is { } stored && SceneObject.Scene?.Find(CollectionControllerPath)?.GetComponent<CollectionController>() is { } collections
            && collections.CollectionOnStage != stored)
        {
            collections.OpenStoredAndPick(stored, SceneObject.Name);
            return;
        }
        mPrefabController?.ChangePrefab(SceneObject.Name);
    }
}
