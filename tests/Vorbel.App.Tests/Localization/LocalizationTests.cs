/*
 * Checks how the app picks, loads, stores and applies a language. The handler tests start a host,
 * load a scene by build index, take the LanguageHandler from its fixed path and call
 * LoadLanguageFromJson inside host.Run, then look at the handler's table, its LastLoadProblem, the
 * onSwitchedLanguage hook or the labels. The checks of the packaged texts read the JSON files with
 * ReadFile instead, past the handler, so that they see the files as they are. Invented tables go
 * in through Resources.RegisterText before the load that asks for them.
 */
using Newtonsoft.Json.Linq;
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.Engine.Testing;

namespace Vorbel.App.Tests.Localization;

/// <summary>
/// Tests of one xUnit collection do not run at the same time, which matters here because
/// LanguageHandler.instance is static.
/// </summary>
[Collection(AppRuns.Name)]
public class LocalizationTests
{
    private static LanguageHandler Handler(HeadlessHost host) => host.Get<LanguageHandler>("[Controllers]/LanguageHandler");

    [Fact]
    public void First_start_without_a_stored_language_shows_Hungarian()
    {
        using var app = new AppTestHost();
        var host = app.Load(0);
        // Reading the store first shows that no language was chosen, so the Hungarian texts below
        // can come from the default alone.
        Assert.Equal("", host.RunResult(PrefsController.GetSavedLanguage));
        Assert.Equal("Szia! Jó, hogy itt vagy!", host.Text("login_title_text"));
        Assert.Equal("Belépés", host.Text("login_button_text"));
        Assert.Equal("E-mail címed", host.Get<InputField>("UsernameIF").Placeholder);
    }

    [Fact]
    public void The_language_buttons_store_the_choice_and_reload_the_scene_in_that_language()
    {
        using var app = new AppTestHost();
        var host = app.Load(0);
        var before = host.ActiveScene;

        host.Click("LangEngButton");
        host.Step(2);
        // A different scene object with the same build index proves a reload, not just labels
        // rewritten in place.
        Assert.NotSame(before, host.ActiveScene);
        Assert.Equal(0, host.ActiveScene!.BuildIndex);
        Assert.Equal("Hi! Great to see you!", host.Text("login_title_text"));
        Assert.Equal("Your password", host.Get<InputField>("PasswordIF").Placeholder);
        Assert.Contains("\"langEng\"", File.ReadAllText(app.PreferencesFile));
        Assert.Equal(Vorbel.Shell.Theme.Primary, host.Get<Button>("LangEngButton").BackgroundColor);
        Assert.Equal(Vorbel.Shell.Theme.Surface, host.Get<Button>("LangHunButton").BackgroundColor);

        // The choice sticks across a restart of the app and in the main scene.
        app.Restart();
        host = app.Load(1);
        Assert.Equal("Hi! What shall we explore today?", host.Text("home_title_text"));
        Assert.Equal("Topics", host.Text("menu_collections_text"));
        host.Click("Profile");
        host.StepSeconds(0.3);
        host.Click("LangHunButton");
        host.Step(2);
        Assert.Equal(1, host.ActiveScene!.BuildIndex);
        Assert.Equal("Szia! Mit fedezünk fel ma?", host.Text("home_title_text"));
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    public void Other_language_ids_change_nothing(int id)
    {
        using var app = new AppTestHost();
        var host = app.Load(0);
        var scene = host.ActiveScene;
        var stored = File.ReadAllText(app.PreferencesFile);
        // The write time is compared too, since a save of the same content would leave the text
        // equal.
        var written = File.GetLastWriteTimeUtc(app.PreferencesFile);
        host.Run(() => host.Get<LanguageController>("[Controllers]/LanguageController").ChangeLanguage(id));
        host.Step(2);
        Assert.Same(scene, host.ActiveScene);
        Assert.Equal(stored, File.ReadAllText(app.PreferencesFile));
        Assert.Equal(written, File.GetLastWriteTimeUtc(app.PreferencesFile));
        Assert.DoesNotContain("lang", stored);
    }

    [Fact]
    public void A_key_that_occurs_twice_stops_the_load_there_and_the_hook_does_not_run()
    {
        using var app = new AppTestHost();
        var host = app.Load(0);
        host.Resources.RegisterText("localizations/langDup",
            """{"items":[{"key":"a","value":"1"},{"key":"b","value":"2"},{"key":"a","value":"3"},{"key":"c","value":"4"}]}""");
        var handler = Handler(host);
        var loads = 0;
        // A load drops listeners added with AddListener, so a counter there would stay at 0
        // whatever happened; setup listeners survive and prove that the hook was not run.
        handler.onSwitchedLanguage.AddSetupListener(() => loads++);

        host.Run(() => handler.LoadLanguageFromJson("langDup"));
        // The entries a=1 and b=2 are read, the second a stops the load, and neither its value 3
        // nor the entry c gets in.
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, handler.localizedText);
        Assert.Equal(0, loads);
        Assert.Contains("twice", handler.LastLoadProblem);
        // After a stopped load a lacking key reads as empty although the table has entries; after
        // a complete load the same kind of host throws, as the test of loading twice shows.
        Assert.Equal("", handler.GetLocalizedValue("c"));
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData("langMissing", null)]
    [InlineData("langBroken", "{\"items\":[{\"key\":")]
    [InlineData("langNoItems", "{\"other\":1}")]
    public void A_missing_or_unreadable_file_leaves_an_empty_table_and_no_hook_call(string file, string? text)
    {
        using var app = new AppTestHost();
        var host = app.Load(0);
        // A null text registers nothing and so stands for the missing file; the other two are JSON
        // that breaks off and sound JSON without items.
        if (text is not null) host.Resources.RegisterText("localizations/" + file, text);
        var handler = Handler(host);
        var loads = 0;
        handler.onSwitchedLanguage.AddSetupListener(() => loads++);
        host.Run(() => handler.LoadLanguageFromJson(file));
        // The scene had already loaded Hungarian, so an empty table means that a failed load
        // clears the old texts and does not keep them.
        Assert.Empty(handler.localizedText);
        Assert.Equal(0, loads);
        Assert.NotNull(handler.LastLoadProblem);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Loading_twice_gives_the_same_table_runs_the_hook_twice_and_drops_code_listeners()
    {
        using var app = new AppTestHost();
        var host = app.Load(0);
        var handler = Handler(host);
        var setupRuns = 0;
        var codeRuns = 0;
        handler.onSwitchedLanguage.AddSetupListener(() => setupRuns++);
        handler.onSwitchedLanguage.AddListener(() => codeRuns++);
        host.Run(() => handler.LoadLanguageFromJson("langEng"));
        // A copy is needed: if the handler refills the same dictionary, comparing it with itself
        // would prove nothing.
        var first = new Dictionary<string, string>(handler.localizedText);
        host.Run(() => handler.LoadLanguageFromJson("langEng"));
        Assert.Equal(first, handler.localizedText);
        Assert.Equal(2, setupRuns);
        // The listener was added before the first load and still did not run, so a load drops such
        // listeners before it calls the hook.
        Assert.Equal(0, codeRuns);
        Assert.Equal("Log in", handler.GetLocalizedValue("login_button_text"));
        // The match is exact: the key in capitals is not in the table (a development run says so).
        Assert.Throws<KeyNotFoundException>(() => handler.GetLocalizedValue("LOGIN_BUTTON_TEXT"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_key_the_loaded_table_lacks_reads_as_empty_and_fails_loudly_in_a_development_run(bool developmentRun)
    {
        using var app = new AppTestHost(developmentRun);
        var host = app.Load(0);
        var handler = Handler(host);
        host.Resources.RegisterText("localizations/langOne", """{"items":[{"key":"shown_text","value":"Látható"}]}""");
        host.Run(() => handler.LoadLanguageFromJson("langOne"));
        Assert.Equal("Látható", handler.GetLocalizedValue("shown_text"));
        if (developmentRun)
        {
            var error = Assert.Throws<KeyNotFoundException>(() => handler.GetLocalizedValue("no_such_text"));
            Assert.Contains("no_such_text", error.Message, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal("", handler.GetLocalizedValue("no_such_text"));
        }
        // An empty table (a file that did not load) answers every key with the empty string in both runs.
        host.Run(() => handler.LoadLanguageFromJson("langMissing"));
        Assert.Equal("", handler.GetLocalizedValue("no_such_text"));
    }

    [Fact]
    public void A_second_handler_removes_its_own_object_and_lookups_go_to_the_first()
    {
        using var app = new AppTestHost();
        var host = app.Load(0);
        var first = Handler(host);
        host.Run(() => host.ActiveScene!.Create("SecondHandler").AddComponent<LanguageHandler>());
        host.Step();
        Assert.Same(first, LanguageHandler.instance);
        // The whole object goes, not just its component, and the first handler keeps its loaded
        // table.
        Assert.Null(host.ActiveScene!.Find("SecondHandler"));
        Assert.Equal("Belépés", LanguageHandler.instance!.GetLocalizedValue("login_button_text"));
    }

    [Fact]
    public void The_setter_skips_a_removed_label_and_sets_the_others()
    {
        using var app = new AppTestHost();
        var host = app.Load(0);
        var setter = host.Get<LanguageSetter>("Canvas/UI");
        var title = host.Get<Label>("login_title_text");
        var subtitle = host.Get<Label>("login_subtitle_text");
        host.Destroy(title.SceneObject);
        host.Step();
        // The null goes in front, so a setter that stopped at it would leave the stale subtitle
        // set below.
        setter.texts.Insert(0, null);
        subtitle.Text = "stale";
        host.Run(() => Handler(host).LoadLanguageFromJson("langEng"));
        Assert.Equal("Log in and let's start exploring!", subtitle.Text);
        // The destroyed label is still in the list, so it was skipped and not taken out.
        Assert.Contains(title, setter.texts);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Add throws on a key that occurs twice, so a doubled entry in a packaged file fails the tests
    /// that read it.
    /// </summary>
    private static Dictionary<string, string> ReadFile(string name)
    {
        var json = JObject.Parse(File.ReadAllText(Path.Combine(AppTestHost.ResourcesRoot, "localizations", name + ".json")));
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in (JArray)json["items"]!)
            map.Add((string)item["key"]!, (string)item["value"]!);
        return map;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_label_and_hint_of_a_scene_has_a_text_in_both_languages(int buildIndex)
    {
        var hun = ReadFile("langHun");
        var eng = ReadFile("langEng");
        Assert.Equal(hun.Keys.Order(), eng.Keys.Order());

        using var app = new AppTestHost();
        var host = app.Load(buildIndex);
        // A label's key is the name of its scene object, while a placeholder carries its key in a
        // field; renaming a label's object therefore breaks its lookup. Inactive placeholders
        // count too, because screens that start hidden need texts as well.
        var keys = host.Get<LanguageSetter>("Canvas/UI").texts.Select(l => l!.SceneObject.Name)
            .Concat(host.ActiveScene!.FindComponents<LocalizedPlaceholder>(includeInactive: true).Select(p => p.key))
            .ToList();
        Assert.NotEmpty(keys);
        foreach (var key in keys)
        {
            Assert.True(hun.TryGetValue(key, out var h) && h.Trim().Length > 0, "No Hungarian text for " + key);
            Assert.True(eng.TryGetValue(key, out var e) && e.Trim().Length > 0, "No English text for " + key);
        }
        // No label that looks like a key was left out of the setter.
        var missed = host.ActiveScene.FindComponents<Label>(includeInactive: true)
            .Where(l => Vorbel.Shell.Ui.IsTextKey(l.SceneObject.Name) && !keys.Contains(l.SceneObject.Name));
        Assert.Empty(missed);
    }

    [Theory]
    [InlineData("signup_passwordlength_error_text")]
    [InlineData("signup_password_error_text")]
    [InlineData("signup_username_error_text")]
    public void The_sign_up_error_keys_exist_in_both_languages(string key)
    {
        // The indexer throws for a key that is not there, so a missing entry fails here as a blank
        // one does.
        Assert.False(string.IsNullOrWhiteSpace(ReadFile("langHun")[key]));
        Assert.False(string.IsNullOrWhiteSpace(ReadFile("langEng")[key]));
        Assert.NotEqual(ReadFile("langHun")[key], ReadFile("langEng")[key]);
    }
}
