using Vorbel.Engine;

namespace Vorbel.UI;

/// <summary>
/// The sign-up form's checks. While the pupil types, the sign-up button is usable only when every
/// field is filled and the e-mail field holds an "@". Before sending, the full rule check runs:
/// password length, the repeat, the e-mail address and the privacy statement. A broken field rule
/// tints the fields concerned and shows its text from the language table; each tint, and the text,
/// goes as soon as the pupil's typing mends the rule that set it (an address the backend called
/// taken, once it is changed). Main thread only.
/// </summary>
public class SignupValidation : Component
{
    public const string UsernameFieldName = "usernameIF";
    public const string PasswordFieldName = "passwordIF";
    public const string PasswordAgainFieldName = "passwordAgainIF";

    public const string PasswordLengthErrorKey = "signup_passwordlength_error_text";
    public const string PasswordErrorKey = "signup_password_error_text";
    public const string UsernameErrorKey = "signup_username_error_text";

    public const string AgreementTitle = "Hiba!";
    public const string AgreementBody = "Az adatvédelmi nyilatkozatot el kell fogadnod.";

    /// <summary>Shortest and longest password, in UTF-16 code units.</summary>
    public const int MinPasswordLength = 4;
    public const int MaxPasswordLength = 20;

    public Button? signupButton;
    public Toggle? userAgreement;

    /// <summary>The form's fields, told apart by their object names ("usernameIF", "passwordIF", "passwordAgainIF").</summary>
    public List<InputField> inputFields = [];

    public Label? signupErrorText;
    public UISystem? _UISystem;

    /// <summary>Background given to fields that broke a rule.</summary>
    public Color invalidFieldColor = new(1.0f, 0.9f, 0.9f, 1.0f);

    /// <summary>The rule that tinted each field (by field name), and the rule whose text is shown.</summary>
    private readonly Dictionary<string, string> _tintedBy = new(StringComparer.Ordinal);
    private readonly Dictionary<InputField, Color> _plainColours = [];
    private string? _shownRule;
    private string? _takenAddress;

    /// <summary>The rule of a tint set because the backend said the address is taken.</summary>
    private const string TakenRule = "taken";

    protected override void Start()
    {
        foreach (var field in inputFields)
        {
            if (field is null) continue;
            _plainColours[field] = field.BackgroundColor;
            field.ValueChanged.AddListener(_ => ValidateInputUpdate());
            field.ValueChanged.AddListener(_ => ClearMendedErrors());
        }
    }

    /// <summary>Takes back each tint, and the error text, whose rule the fields now keep.</summary>
    public void ClearMendedErrors()
    {
        foreach (var (fieldName, rule) in _tintedBy.ToArray())
        {
            if (!Holds(rule)) continue;
            _tintedBy.Remove(fieldName);
            if (Field(fieldName) is { } field) field.BackgroundColor = _plainColours.TryGetValue(field, out var plain) ? plain : field.BackgroundColor;
        }
        if (_shownRule is not null && Holds(_shownRule))
        {
            _shownRule = null;
            if (signupErrorText is not null) signupErrorText.Text = "";
        }
    }

    private bool Holds(string rule) => rule switch
    {
        PasswordLengthErrorKey => TextOf(PasswordFieldName).Length is >= MinPasswordLength and <= MaxPasswordLength,
        PasswordErrorKey => string.Equals(TextOf(PasswordFieldName), TextOf(PasswordAgainFieldName), StringComparison.Ordinal),
        UsernameErrorKey => MailAddressRules.IsValid(TextOf(UsernameFieldName)),
        TakenRule => !string.Equals(TextOf(UsernameFieldName), _takenAddress, StringComparison.Ordinal),
        _ => false,
    };

    /// <summary>The check while typing: makes the sign-up button interactable when the form looks complete; yields whether it does.</summary>
    public bool ValidateInputUpdate()
    {
        foreach (var field in inputFields)
        {
            if (field is null) continue;
            var text = field.Text;
            if (text.Length == 0 || (field.SceneObject.Name == UsernameFieldName && !text.Contains('@', StringComparison.Ordinal)))
            {
                SetButton(false);
                return false;
            }
        }
        SetButton(true);
        return true;
    }

    /// <summary>The full rule check before sending; the first broken rule is shown and yields false.</summary>
    public bool ValidateInput()
    {
        var passwordText = TextOf(PasswordFieldName);
        if (passwordText.Length is < MinPasswordLength or > MaxPasswordLength)
        {
            Reject(PasswordLengthErrorKey, PasswordFieldName, PasswordAgainFieldName);
            return false;
        }
        if (!string.Equals(passwordText, TextOf(PasswordAgainFieldName), StringComparison.Ordinal))
        {
            Reject(PasswordErrorKey, PasswordFieldName, PasswordAgainFieldName);
            return false;
        }
        if (!MailAddressRules.IsValid(TextOf(UsernameFieldName)))
        {
            Reject(UsernameErrorKey, UsernameFieldName);
            return false;
        }
        if (userAgreement is not { IsOn: true })
        {
            _UISystem?.ShowInfoModal(AgreementTitle, AgreementBody);
            return false;
        }
        // Every field rule holds: nothing of an earlier rejection may stay on the form.
        ClearMendedErrors();
        return true;
    }

    /// <summary>Tints the e-mail field as broken (the backend said the address is taken); the tint goes once the address is changed.</summary>
    public void SetInvalidUsernameField()
    {
        _takenAddress = TextOf(UsernameFieldName);
        Tint(UsernameFieldName, TakenRule);
    }

    private void Reject(string key, params string[] fieldNames)
    {
        foreach (var name in fieldNames) Tint(name, key);
        _shownRule = key;
        if (signupErrorText is not null)
            signupErrorText.Text = LanguageHandler.instance is { IsDestroyed: false } table ? table.GetLocalizedValue(key) : "";
    }

    private void Tint(string fieldName, string rule)
    {
        if (Field(fieldName) is not { } field) return;
        if (!_plainColours.ContainsKey(field)) _plainColours[field] = field.BackgroundColor;
        field.BackgroundColor = invalidFieldColor;
        _tintedBy[fieldName] = rule;
    }

    private InputField? Field(string name)
    {
        foreach (var field in inputFields)
            if (field is not null && field.SceneObject.Name == name) return field;
        return null;
    }

    /// <summary>A field missing from the list reads as empty, which breaks the first rule that needs it.</summary>
    private string TextOf(string fieldName) => Field(fieldName)?.Text ?? "";

    private void SetButton(bool interactable)
    {
        if (signupButton is not null) signupButton.Interactable = interactable;
    }
}
