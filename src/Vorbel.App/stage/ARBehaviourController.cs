using Vorbel.Engine;

namespace Vorbel.Core;

/// <summary>Shows and hides the AR helper window ("look for the picture") and names the active model. Main thread only.</summary>
public class ARBehaviourController : Component
{
    public UISystem? mUISystem;

    public PrefabController? mPrefabController;

    /// <summary>The AR helper window.</summary>
    public Window? _ARHelperModal;

    /// <summary>Turns the helper window on when the active model is hidden and an AR screen is current.</summary>
    public void ShowARHelper()
    {
        var target = mPrefabController?.arImageTarget;
        if (target is null || target.ChildCount == 0 || _ARHelperModal is null || mUISystem is null) return;
        if (!target.GetChild(0).ActiveSelf && mUISystem.IsARScreenOn()) _ARHelperModal.SceneObject.SetActive(true);
    }

    public void CloseARHelper() => _ARHelperModal?.SceneObject.SetActive(false);

    /// <summary>The name of the active model (the image target's first child); empty when the stage holds no models.</summary>
    public string GetActiveARPrefabName()
    {
        var target = mPrefabController?.arImageTarget;
        if (mPrefabController is null || mPrefabController.prefabs.Count == 0 || target is null || target.ChildCount == 0) return "";
        return target.GetChild(0).Name;
    }
}
