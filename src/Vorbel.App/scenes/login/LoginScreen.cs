using Vorbel.Engine;
using Vorbel.RESTFull;
using Vorbel.Shell;
using Vorbel.UI;

namespace Vorbel.Scenes.Login;

/// <summary>
/// "LoginScreen": greeting, picture, the e-mail field "UsernameIF", the masked password field
/// "PasswordIF", the login button "LoginButton" (Enter in either field presses it), the way to the
/// sign-up form, the guest quiz and the language switch (HU / EN). Carries the sign-in
/// (<see cref="UserAuthenticator"/>), the form check (<see cref="LoginFieldValidation"/>) and the
/// first-run tutorial offer.
/// </summary>
public static class LoginScreen
{
    /// <summary>The form's controls, registered in the context for the login logic.</summary>
    public sealed record Form(InputField Email, InputField Password, Button LoginButton, Button SignupLink, Button GuestButton);

    public static UIScreen Build(SceneContext ctx)
    {
        var screen = ctx.AddScreen("LoginScreen");
        var root = screen.SceneObject;
        var ui = ctx.UISystem;
        var client = AccountsWiring.RestClientOf(ctx);

        LanguageSwitch.Build(ctx, root);
        Ui.Title(root, "login_title_text", "Szia! Jó, hogy itt vagy!", y: 96);
        Ui.Body(root, "login_subtitle_text", "Lépj be, és kezdődhet a felfedezés!", y: 160, height: 40);
        Ui.Illustration(root, "LoginIllustration", RectLayout.Row(216, 200, Theme.Margin * 3), "UI/Welcome");

        var email = Ui.Field(root, "UsernameIF", "login_email_hint_text", "E-mail cím", y: 440);
        var password = Ui.Field(root, "PasswordIF", "login_password_hint_text", "Jelszó", y: 516, password: true);
        var login = Ui.Button(root, "LoginButton", "login_button_text", "Belépés", y: 600);
        // Usable once both fields are filled and the address has an "@".
        login.Interactable = false;
        var signup = Ui.Button(root, "SignupLinkButton", "login_signup_link_text", "Még nincs fiókod? Regisztrálj!", y: 680, ButtonStyle.Quiet);
        var guest = Ui.Button(root, "GuestQuizButton", "login_guest_button_text", "Játék vendégként", y: 760, ButtonStyle.Secondary);
        root.AddComponent<FormGroup>(g => g.DefaultButton = login);

        var authenticator = root.AddComponent<UserAuthenticator>(a =>
        {
            a.mRESTClient = client;
            a._UISystem = ui;
            a.emailAddress = email;
            a.password = password;
        });
        root.AddComponent<LoginFieldValidation>(v =>
        {
            v.loginButton = login;
            v.inputFields = [email, password];
        });
        root.AddComponent<FirstRunTutorial>(t => t._UISystem = ui);

        login.Click.AddSetupListener(authenticator, a => _ = a.CheckUserLoginAsync());
        signup.Click.AddSetupListener(ui, u => u.SwitchScreen("SignupScreen"));
        guest.Click.AddSetupListener(ui, u => u.ShowGuestQuizSetup());
        ctx.Register(new Form(email, password, login, signup, guest));
        return screen;
    }
}
