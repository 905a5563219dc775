using Vorbel.Engine;

/// <summary>
/// A button of the bottom menu. Its scene object carries an <see cref="Image"/>, and the object's
/// name is the base name of its two pictures ("Home" and "Home_selected" below "MenuPanelImages/").
/// </summary>
public class MenuButton : Component
{
    public UISystem? mUISystem;

    /// <summary>Shows the button's selected picture.</summary>
    public void SetActiveMenuButton() => ShowIcon(SceneObject.Name + "_selected");

    /// <summary>Shows the button's plain picture.</summary>
    internal void ShowPlainIcon() => ShowIcon(SceneObject.Name);

    private void ShowIcon(string name)
    {
        var image = SceneObject.GetComponent<Image>();
        if (image is null || mUISystem is null) return;
        foreach (var icon in mUISystem.menuIcons)
        {
            if (icon.Name != name) continue;
            image.Sprite = icon;
            return;
        }
        // No picture of that name was packaged: the button keeps the one it shows.
    }
}
