using Vorbel.Engine;
using Vorbel.Shell;
using Vorbel.UI;

namespace Vorbel.Scenes.Login;

/// <summary>
/// "SignupScreen": the e-mail field "usernameIF", the masked password fields "passwordIF" and
/// "passwordAgainIF", the privacy toggle "PrivacyToggle" with its link "PrivacyLinkButton" (opens the
/// privacy statement in the browser), the error line "SignupErrorText" (filled by code), the sign-up
/// button "SignupButton" (Enter in a field presses it) and the way back. Carries the rule check
/// (<see cref="SignupValidation"/>) and the registration (<see cref="SignupUserController"/>).
/// </summary>
public static class SignupScreen
{
    /// <summary>Where the privacy statement is published.</summary>
    public const string PrivacyStatementUrl = "https://vorbel.hu/adatvedelem";

    /// <summary>The form's controls, registered in the context for the sign-up logic.</summary>
    public sealed record Form(InputField Email, InputField Password, InputField PasswordAgain, Toggle Agreement,
        Button PrivacyLink, Label ErrorText, Button SignupButton, Button BackButton);

    public static UIScreen Build(SceneContext ctx)
    {
        var screen = ctx.AddScreen("SignupScreen");
        var root = screen.SceneObject;
        var ui = ctx.UISystem;
        var client = AccountsWiring.RestClientOf(ctx);

        Ui.Title(root, "signup_title_text", "Készítsünk neked fiókot!", y: 96);
        Ui.Body(root, "signup_subtitle_text", "Csak pár adat kell, és már indulhatsz is.", y: 160, height: 40);

        var email = Ui.Field(root, "usernameIF", "signup_email_hint_text", "E-mail cím", y: 232);
        var password = Ui.Field(root, "passwordIF", "signup_password_hint_text", "Jelszó (4-20 karakter)", y: 308, password: true);
        var again = Ui.Field(root, "passwordAgainIF", "signup_password_again_hint_text", "Jelszó még egyszer", y: 384, password: true);
        var agreement = Ui.Toggle(root, "PrivacyToggle", "signup_privacy_toggle_text", "Elolvastam és elfogadom az adatvédelmi nyilatkozatot.", y: 458);
        var privacyLink = Ui.Button(root, "PrivacyLinkButton", "signup_privacy_link_text", "Adatvédelmi nyilatkozat", y: 530, ButtonStyle.Quiet);
        var error = Ui.Text(root, "SignupErrorText", "", RectLayout.Row(602, 56, Theme.Margin), Theme.FontSmall, Theme.Danger, bold: true);
        var signup = Ui.Button(root, "SignupButton", "signup_button_text", "Regisztrálok", y: 666);
        // Usable once every field is filled and the address has an "@".
        signup.Interactable = false;
        var back = Ui.Button(root, "BackToLoginButton", "signup_back_button_text", "Vissza a belépéshez", y: 746, ButtonStyle.Secondary);
        root.AddComponent<FormGroup>(g => g.DefaultButton = signup);

        var validation = root.AddComponent<SignupValidation>(v =>
        {
            v.signupButton = signup;
            v.userAgreement = agreement;
            v.inputFields = [email, password, again];
            v.signupErrorText = error;
            v._UISystem = ui;
        });
        var controller = root.AddComponent<SignupUserController>(c =>
        {
            c.mSignupValidation = validation;
            c.inputFields = [email, password, again];
            c.mRESTClient = client;
            c._UISystem = ui;
        });

        signup.Click.AddSetupListener(controller, c => _ = c.RegisterUserAsync());
        privacyLink.Click.AddSetupListener(ui, u => u.OpenURL(PrivacyStatementUrl));
        back.Click.AddSetupListener(ui, u => u.SwitchScreen("LoginScreen"));
        ctx.Register(new Form(email, password, again, agreement, privacyLink, error, signup, back));
        return screen;
    }
}
