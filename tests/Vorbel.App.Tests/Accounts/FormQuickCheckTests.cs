/*
 * Checks when the login and sign-up validators enable their submit button, using bare input fields
 * and no server. HostWith builds a one-scene headless host with the named fields and a disabled
 * button, and lets each test attach the validator it is about. The tests then type into the fields
 * by path and read the button's state.
 */
using Vorbel.App.Tests.TestSupport;
using Vorbel.Engine;
using Vorbel.Engine.Testing;
using Vorbel.UI;

namespace Vorbel.App.Tests.Accounts;

/// <summary>The checks that run while the pupil types, on a small form in a real scene of the headless host.</summary>
[Collection(AppRuns.Name)]
public class FormQuickCheckTests
{
    /// <summary>
    /// Carries the controls created inside the scene callback out to the test, which needs the
    /// button and hands both to the validator.
    /// </summary>
    private sealed class Form
    {
        public Button Button = null!;
        public List<InputField> Fields = [];
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The callback fills a local object
    /// because a lambda cannot capture an out parameter.
    /// </summary>
    private static HeadlessHost HostWith(string[] fieldNames, Action<SceneObject, Form> addChecker, out Form form)
    {
        var host = new HeadlessHost(new PlatformServices { IsDevelopmentRun = true, PersistentDataPath = Path.GetTempPath(), ConfigPath = Path.GetTempPath(), Credentials = new MemoryCredentialStore() });
        var built = new Form();
        host.RegisterScene(0, "FormScene", scene =>
        {
            var root = scene.Create("Form");
            var buttonObject = scene.Create("SendButton", root);
            // Starting disabled means that a button found enabled later was enabled by the
            // validator.
            built.Button = buttonObject.AddComponent<Button>(b => b.Interactable = false);
            var y = 0f;
            foreach (var name in fieldNames)
            {
                var o = scene.Create(name, root);
                o.Rect = RectLayout.Row(y += 70, 60);
                built.Fields.Add(o.AddComponent<InputField>());
            }
            // The checker is attached last, once the button exists and the field list is complete.
            addChecker(root, built);
        });
        host.LoadSceneNow(0);
        host.Step();
        form = built;
        return host;
    }

    /// <summary>
    /// Both fields must be non-empty and the address must contain an at sign, nothing stricter: "@"
    /// alone passes, and so does a password of three spaces.
    /// </summary>
    [Theory]
    [InlineData("pupil@vorbel.hu", "", false)]
    [InlineData("", "secret", false)]
    [InlineData("pupil.vorbel.hu", "secret", false)]
    [InlineData("@", "secret", true)]
    [InlineData("pupil@vorbel.hu", "   ", true)]
    [InlineData("pupil@vorbel.hu", "secret", true)]
    public void Login_button_follows_the_form(string email, string password, bool usable)
    {
        using var host = HostWith(["UsernameIF", "PasswordIF"], (root, f) =>
            root.AddComponent<LoginFieldValidation>(v => { v.loginButton = f.Button; v.inputFields = f.Fields; }), out var form);
        Assert.False(form.Button.Interactable); // the set-up's state until the first edit

        host.Type("Form/UsernameIF", email);
        host.Type("Form/PasswordIF", password);

        Assert.Equal(usable, form.Button.Interactable);
    }

    /// <summary>
    /// The at-sign rule hangs on the exact, case-sensitive field name. With "usernameif" the text
    /// "no-at-sign" is enough, so renaming the field in a scene would silently drop the rule.
    /// </summary>
    [Fact]
    public void Only_the_field_named_UsernameIF_needs_an_at_sign()
    {
        using var host = HostWith(["usernameif", "PasswordIF"], (root, f) =>
            root.AddComponent<LoginFieldValidation>(v => { v.loginButton = f.Button; v.inputFields = f.Fields; }), out var form);
        host.Type("Form/usernameif", "no-at-sign");
        host.Type("Form/PasswordIF", "secret");
        Assert.True(form.Button.Interactable);
    }

    /// <summary>
    /// The button does not compare the two passwords: "x" and "y" leave it usable. It needs an at
    /// sign in the address and text in both password fields.
    /// </summary>
    [Theory]
    [InlineData("pupil@vorbel.hu", "abcd", "abcd", true)]
    [InlineData("a@b@c", "x", "y", true)]
    [InlineData("pupil.vorbel.hu", "abcd", "abcd", false)]
    [InlineData("pupil@vorbel.hu", "", "abcd", false)]
    [InlineData("pupil@vorbel.hu", "abcd", "", false)]
    public void Signup_button_follows_the_form(string email, string password, string again, bool usable)
    {
        using var host = HostWith(["usernameIF", "passwordIF", "passwordAgainIF"], (root, f) =>
            root.AddComponent<SignupValidation>(v => { v.signupButton = f.Button; v.inputFields = f.Fields; }), out var form);
        host.Type("Form/usernameIF", email);
        host.Type("Form/passwordIF", password);
        host.Type("Form/passwordAgainIF", again);
        Assert.Equal(usable, form.Button.Interactable);
    }
}
