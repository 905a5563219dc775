using Vorbel.Analytics;
using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes;

/// <summary>
/// What the builders of one scene share while the scene is set up: the roots, the screen system and
/// modal controller, the language and analytics components, the colour set, the screens built so
/// far, and a place to register components and data objects that later builders look up.
///
/// Layout of every scene built with it:
/// "[Controllers]" (one object per controller: "LanguageHandler", "LanguageController",
/// "AnalyticsController", and whatever <see cref="AddController{T}"/> adds) and
/// "Canvas/UI" (UISystem, ModalController, LanguageSetter) holding "Screens", then whatever the
/// scene adds (the bottom menu), then "Modals" with the three modal windows, drawn on top.
/// </summary>
public class SceneContext
{
    private readonly Dictionary<Type, object> _parts = [];
    private readonly Dictionary<string, UIScreen> _screens = new(StringComparer.Ordinal);
    private readonly List<Action> _afterBuild = [];
    private bool _finished;

    protected SceneContext(Scene scene, RectLayout? screensRect = null)
    {
        Scene = scene;
        Controllers = scene.Create("[Controllers]");
        LanguageHandler = Controller<LanguageHandler>("LanguageHandler");
        LanguageController = Controller<LanguageController>("LanguageController");
        Analytics = Controller<AnalyticsController>("AnalyticsController");

        Canvas = scene.Create("Canvas");
        UIRoot = Ui.Node(Canvas, "UI");
        UISystem = UIRoot.AddComponent<UISystem>();
        ModalController = UIRoot.AddComponent<ModalController>();
        LanguageSetter = UIRoot.AddComponent<LanguageSetter>();
        UISystem._ModalController = ModalController;
        ModalController._UISystem = UISystem;
        LanguageHandler.onSwitchedLanguage.AddSetupListener(LanguageSetter, s => s.SetLanguage());
        ScreensRoot = Ui.Node(UIRoot, "Screens", screensRect);
        Colors = UIColors.Load(scene.Host.Resources);
    }

    public Scene Scene { get; }
    public SceneObject Controllers { get; }
    public SceneObject Canvas { get; }

    /// <summary>The interface root: carries the screen system, the modal controller and the language setter.</summary>
    public SceneObject UIRoot { get; }

    /// <summary>Parent of the screens; build each screen below it with <see cref="Ui.Screen"/>.</summary>
    public SceneObject ScreensRoot { get; }

    public UISystem UISystem { get; }
    public ModalController ModalController { get; }
    public LanguageSetter LanguageSetter { get; }
    public LanguageHandler LanguageHandler { get; }
    public LanguageController LanguageController { get; }
    public AnalyticsController Analytics { get; }

    /// <summary>The shared colour set of input fields and answer buttons.</summary>
    public UIColors Colors { get; }

    /// <summary>The modals root, once <see cref="Finish"/> has built it.</summary>
    public SceneObject? ModalsRoot { get; private set; }

    /// <summary>Creates a screen below <see cref="ScreensRoot"/> and remembers it by name.</summary>
    public UIScreen AddScreen(string name, Color? background = null)
    {
        var screen = Ui.Screen(ScreensRoot, name, background);
        _screens[name] = screen;
        return screen;
    }

    /// <summary>A screen built earlier in this set-up.</summary>
    public UIScreen Screen(string name) =>
        _screens.TryGetValue(name, out var s) ? s : throw new InvalidOperationException("No screen named " + name + " was built in this scene set-up.");

    public bool TryGetScreen(string name, out UIScreen screen) => _screens.TryGetValue(name, out screen!);

    /// <summary>Adds a controller object "<paramref name="name"/>" below "[Controllers]" with one component.</summary>
    public T AddController<T>(string name, Action<T>? configure = null) where T : Component, new()
    {
        var c = Controller<T>(name, configure);
        Register(c);
        return c;
    }

    private T Controller<T>(string name, Action<T>? configure = null) where T : Component, new() =>
        Ui.Node(Controllers, name).AddComponent<T>(c => configure?.Invoke(c));

    /// <summary>Registers a component or data object (one per type) for later builders of this scene.</summary>
    public T Register<T>(T part) where T : class
    {
        _parts[typeof(T)] = part;
        return part;
    }

    /// <summary>A registered part; fails with a clear message when no builder registered one.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name + " was registered in this scene set-up.");

    public T? Find<T>() where T : class => _parts.TryGetValue(typeof(T), out var p) ? (T)p : null;

    /// <summary>Runs <paramref name="action"/> once every screen and the menu are built (cross-screen wiring).</summary>
    public void AfterBuild(Action action) => _afterBuild.Add(action);

    /// <summary>
    /// Ends the set-up: builds the modal windows on top, runs the deferred wiring, and hands every
    /// label named with a language key (see <see cref="Ui.IsTextKey"/>) and every localized hint to
    /// the language load.
    /// </summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        ModalsRoot = Ui.Node(UIRoot, "Modals");
        StandardModals.Build(ModalsRoot, ModalController);
        foreach (var a in _afterBuild) a();
        foreach (var root in Scene.Roots)
        {
            foreach (var label in root.GetComponentsInChildren<Label>(includeInactive: true))
                if (Ui.IsTextKey(label.SceneObject.Name) && !LanguageSetter.texts.Contains(label))
                    LanguageSetter.texts.Add(label);
            foreach (var hint in root.GetComponentsInChildren<LocalizedPlaceholder>(includeInactive: true))
                LanguageHandler.onSwitchedLanguage.AddSetupListener(hint, h => h.SetLanguage());
        }
    }
}
