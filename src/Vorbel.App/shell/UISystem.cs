using Vorbel.Engine;

/// <summary>
/// The screen system of a scene, on its interface root: the screens, the bottom-menu buttons, the
/// switch between screens, the scene loads and (through the <see cref="ModalController"/> beside it)
/// the modal notices. Other subsystems add their own operations in further parts of this class.
/// Main thread only.
/// </summary>
public partial class UISystem : Component
{
    /// <summary>The screen shown when the scene starts; may be empty.</summary>
    public UIScreen? m_StartScreen;

    /// <summary>When set, the scene records its own build index as the scene to return to.</summary>
    public bool saveSceneIndex;

    /// <summary>Invoked after every completed screen switch.</summary>
    public EventHook onSwitchedScreen = new();

    /// <summary>All screens of the scene, in hierarchy order (filled at start).</summary>
    public List<UIScreen> Screens = [];

    /// <summary>All menu buttons of the scene, in hierarchy order (filled at start).</summary>
    public List<MenuButton> menuButtons = [];

    public ModalController? _ModalController;

    /// <summary>The modal window shown last; never cleared.</summary>
    public Window? activeModalWindow;

    /// <summary>The menu pictures loaded at start: per button its plain picture, then its selected one.</summary>
    public List<ImageAsset> menuIcons = [];

    private UIScreen? currentScreen;
    private UIScreen? previousScreen;

    /// <summary>The screen on display, for the scene's own diagnostics and tests.</summary>
    internal UIScreen? CurrentScreen => currentScreen;

    /// <summary>The screen that was current before the last switch that replaced one.</summary>
    internal UIScreen? PreviousScreen => previousScreen;

    protected override void Start()
    {
        if (saveSceneIndex) SetActiveSceneIndex();
        _ModalController = SceneObject.GetComponent<ModalController>();
        Screens.Clear();
        Screens.AddRange(SceneObject.GetComponentsInChildren<UIScreen>(includeInactive: true));
        menuButtons.Clear();
        menuButtons.AddRange(SceneObject.GetComponentsInChildren<MenuButton>(includeInactive: true));
        LoadAllMenuIcon();
        InitalizeScreens();
        if (m_StartScreen is not null) SwitchScreen(m_StartScreen);
    }

    /// <summary>Activates every screen; which one is visible is left to their show and hide animations.</summary>
    public void InitalizeScreens()
    {
        foreach (var screen in Screens) screen.SceneObject.SetActive(true);
    }

    // ---- switching ----

    public void SwitchScreen(UIScreen? aScreen)
    {
        TurnOffActiveModal();
        Switch(aScreen);
    }

    /// <summary>
    /// Switches to the first screen whose scene object has exactly this name. No match changes nothing
    /// but the modal; in a development run it also fails, so a misspelt name is seen at once.
    /// </summary>
    public void SwitchScreen(string aScreenName)
    {
        TurnOffActiveModal();
        var screen = FindScreen(aScreenName);
        if (screen is null && Host.Platform.IsDevelopmentRun)
            throw new InvalidOperationException("The scene has no screen named \"" + aScreenName + "\".");
        Switch(screen);
    }

    public void SwitchToPreviousScreen()
    {
        TurnOffActiveModal();
        if (previousScreen is not null) Switch(previousScreen);
    }

    public void CloseCurrentScreen()
    {
        TurnOffActiveModal();
        if (currentScreen is null) return;
        currentScreen.CloseScreen();
        currentScreen = null;
    }

    /// <summary>True when the current screen is the camera view or the question summary that shows a model on it.</summary>
    public bool IsARScreenOn()
    {
        var name = currentScreen?.SceneObject.Name;
        return name is "ARScreen" or "QuestionSummaryScreen";
    }

    private UIScreen? FindScreen(string name)
    {
        foreach (var s in Screens)
            if (s.SceneObject.Name == name) return s;
        return null;
    }

    private void Switch(UIScreen? aScreen)
    {
        if (aScreen is null || aScreen == currentScreen) return;
        if (currentScreen is not null)
        {
            currentScreen.CloseScreen();
            previousScreen = currentScreen;
        }
        currentScreen = aScreen;
        aScreen.SceneObject.SetActive(true);
        // A press that began before the switch must not click anything once it is released.
        HostIfAny?.Input.CancelPress();
        aScreen.StartScreen();
        onSwitchedScreen.Invoke();
    }

    private void TurnOffActiveModal() => activeModalWindow?.SceneObject.SetActive(false);

    // ---- scenes ----

    public void LoadScene(int sceneIndex) => Host.LoadScene(sceneIndex);

    /// <summary>Loads the recorded scene to return to; the login scene when nothing was recorded.</summary>
    public void LoadParentScene() => LoadScene(PrefsController.GetActiveSceneIndex());

    public void SetActiveSceneIndex()
    {
        if (SceneObject.Scene is { } scene) PrefsController.SetActiveSceneIndex(scene.BuildIndex);
    }

    // ---- first-run scenes ----

    /// <summary>Build index of the tutorial scene.</summary>
    public const int TutorialSceneIndex = 3;

    /// <summary>Build index of the guest quiz set-up scene.</summary>
    public const int GuestQuizSetupSceneIndex = 4;

    /// <summary>Build index of the guest quiz scene.</summary>
    public const int GuestQuizSceneIndex = 5;

    /// <summary>Opens the tutorial scene on the first call after installation; later calls do nothing.</summary>
    public void ShowTutorial()
    {
        if (PrefsController.ShowTutorial()) LoadScene(TutorialSceneIndex);
    }

    /// <summary>Opens the guest quiz set-up until it has been completed once, the guest quiz scene afterwards.</summary>
    public void ShowGuestQuizSetup() =>
        LoadScene(PrefsController.ShowGuestQuizSetup() ? GuestQuizSetupSceneIndex : GuestQuizSceneIndex);

    // ---- menu ----

    /// <summary>Shows every menu button plain, then the given one selected. Called by the menu buttons.</summary>
    public void SelectMenuButton(MenuButton aMenuButton)
    {
        ResetMenuButtons();
        aMenuButton.SetActiveMenuButton();
    }

    private void ResetMenuButtons()
    {
        foreach (var b in menuButtons) b.ShowPlainIcon();
    }

    /// <summary>
    /// Asked before a menu button's press leaves the current screen: true when the guard took the
    /// press (a running quiz asks first whether to leave, and goes on by itself). Empty: no guard.
    /// </summary>
    public Func<MenuButton, UIScreen, bool>? menuPressGuard;

    /// <summary>A press on a menu button: selects it and shows its screen, unless <see cref="menuPressGuard"/> takes the press.</summary>
    public void PressMenuButton(MenuButton aMenuButton, UIScreen aScreen)
    {
        ArgumentNullException.ThrowIfNull(aMenuButton);
        if (menuPressGuard?.Invoke(aMenuButton, aScreen) == true) return;
        SelectMenuButton(aMenuButton);
        SwitchScreen(aScreen);
    }

    /// <summary>Loads two pictures per menu button, plain first, from "MenuPanelImages/".</summary>
    public void LoadAllMenuIcon()
    {
        menuIcons.Clear();
        foreach (var b in menuButtons)
        {
            AddIcon("MenuPanelImages/" + b.SceneObject.Name);
            AddIcon("MenuPanelImages/" + b.SceneObject.Name + "_selected");
        }
    }

    private void AddIcon(string path)
    {
        // A picture missing from the resources is left out; its button keeps whatever it shows.
        if (Host.Resources.LoadImage(path) is { } image) menuIcons.Add(image);
    }

    // ---- modal notices ----

    public void ShowInfoModal(string titleText, string bodyText) =>
        Modals.ShowModal(titleText, bodyText, Modals.InfoModal);

    /// <summary>Information notice whose button calls <paramref name="methodToCall"/> with the parameter; it does not close itself.</summary>
    public void ShowInfoModal<T>(string titleText, string bodyText, Action<T> methodToCall, T methodParameter) =>
        Modals.ShowModalWithActionWithParameter(titleText, bodyText, Modals.InfoModal, methodToCall, methodParameter);

    public void ShowProgressModal(string titleText, string bodyText) =>
        Modals.ShowModal(titleText, bodyText, Modals.ProgressModal);

    /// <summary>Sets or hides the progress notice's bar (fraction 0..1, or null for none) and its small text line.</summary>
    public void SetProgress(float? fraction, string? text) => Modals.SetProgress(fraction, text);

    /// <summary>Chooser whose confirm button calls <paramref name="methodToCall"/>; the cancel button closes it.</summary>
    public void ShowChooserModal(string titleText, string bodyText, Action methodToCall) =>
        Modals.ShowModalWithAction(titleText, bodyText, Modals.ChooserModal, methodToCall);

    public void ShowChooserModal<T>(string titleText, string bodyText, Action<T> methodToCall, T methodParameter) =>
        Modals.ShowModalWithActionWithParameter(titleText, bodyText, Modals.ChooserModal, methodToCall, methodParameter);

    public void CloseModal(Window? modal) => modal?.SceneObject.SetActive(false);

    public void CloseModal() => CloseModal(activeModalWindow);

    private ModalController Modals =>
        _ModalController ??= SceneObject.GetComponent<ModalController>()
            ?? throw new InvalidOperationException("The interface root " + SceneObject.Path + " has no ModalController beside its UISystem.");
}
