using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes;

/// <summary>
/// The shared context of the main scene's builders. Screens sit above the bottom menu; the menu
/// buttons exist once <see cref="MainScene"/> has built the menu (use <see cref="SceneContext.AfterBuild"/>
/// to reach them from a screen builder).
/// </summary>
public sealed class MainSceneContext : SceneContext
{
    public MainSceneContext(Scene scene) : base(scene, RectLayout.Fill(bottom: Theme.MenuBarHeight)) =>
        Ui.InLandscape(ScreensRoot, RectLayout.Fill(left: Theme.RailWidth));

    /// <summary>The menu buttons, in bar order, after the menu was built.</summary>
    public List<MenuButton> MenuButtons { get; } = [];

    /// <summary>The menu button of this name ("Home", "Collections", ...).</summary>
    public MenuButton MenuButton(string name) =>
        MenuButtons.FirstOrDefault(b => b.SceneObject.Name == name)
            ?? throw new InvalidOperationException("The main menu has no button named " + name + ".");

    /// <summary>Wires a control to go to a screen the way its menu button does (picture selected, screen switched).</summary>
    public void GoLikeMenu(Button control, string menuButtonName, string screenName)
    {
        var ui = UISystem;
        AfterBuild(() =>
        {
            var screen = Screen(screenName);
            var mb = MenuButton(menuButtonName);
            control.Click.AddSetupListener(ui, u => u.SelectMenuButton(mb));
            control.Click.AddSetupListener(ui, u => u.SwitchScreen(screen));
        });
    }
}
