using Vorbel.Engine;

/// <summary>Stand-in for the model stage until the stage subsystem is merged; shows nothing.</summary>
public class PrefabController : Component
{
    public void SetPrefab(string prefabName) { }
}
