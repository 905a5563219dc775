using Vorbel.Engine;
using Vorbel.Shell;

namespace Vorbel.Scenes.Login;

/// <summary>
/// "LoginScreen": greeting, picture, the e-mail field "UsernameIF", the password field "PasswordIF",
/// the login button "LoginButton", the way to the sign-up form and the language switch (HU / EN).
/// </summary>
public static class LoginScreen
{
    /// <summary>The form's controls, registered in the context for the login logic.</summary>
    public sealed record Form(InputField Email, InputField Password, Button LoginButton, Button SignupLink);

    public static UIScreen Build(SceneContext ctx)
    {
        var screen = ctx.AddScreen("LoginScreen");
        var root = screen.SceneObject;

        LanguageSwitch.Build(ctx, root);
        Ui.Title(root, "login_title_text", "Szia! Jó, hogy itt vagy!", y: 96);
        Ui.Body(root, "login_subtitle_text", "Lépj be, és kezdődhet a felfedezés!", y: 160, height: 40);
        Ui.Illustration(root, "LoginIllustration", RectLayout.Row(216, 220, Theme.Margin * 3), "UI/Welcome");

        var email = Ui.Field(root, "UsernameIF", "login_email_hint_text", "E-mail cím", y: 470);
        var password = Ui.Field(root, "PasswordIF", "login_password_hint_text", "Jelszó", y: 546, password: true);
        var login = Ui.Button(root, "LoginButton", "login_button_text", "Belépés", y: 630);
        var signup = Ui.Button(root, "SignupLinkButton", "login_signup_link_text", "Még nincs fiókod? Regisztrálj!", y: 712, ButtonStyle.Quiet);
        root.AddComponent<FormGroup>(g => g.DefaultButton = login);

        signup.Click.AddSetupListener(ctx.UISystem, u => u.SwitchScreen("SignupScreen"));
        ctx.Register(new Form(email, password, login, signup));
        return screen;
    }
}
