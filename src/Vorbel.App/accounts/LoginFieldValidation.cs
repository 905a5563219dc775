using Vorbel.Engine;

namespace Vorbel.UI;

/// <summary>
/// Keeps the login button usable only while the login form looks complete: every field filled and
/// the e-mail field ("UsernameIF") holding an "@". Runs on every edit of a listed field; before the
/// first edit the button keeps the state the scene set-up gave it. Main thread only.
/// </summary>
public class LoginFieldValidation : Component
{
    /// <summary>Object name of the e-mail field.</summary>
    public const string EmailFieldName = "UsernameIF";

    public Button? loginButton;

    /// <summary>The fields of the form, in the order they are checked.</summary>
    public List<InputField> inputFields = [];

    protected override void Start()
    {
        foreach (var field in inputFields)
            field?.ValueChanged.AddListener(_ => ValidateInput());
    }

    /// <summary>Makes the login button interactable when the form looks complete; yields whether it does.</summary>
    public bool ValidateInput()
    {
        foreach (var field in inputFields)
        {
            if (field is null) continue;
            var text = field.Text;
            var bad = text.Length == 0 || (field.SceneObject.Name == EmailFieldName && !text.Contains('@', StringComparison.Ordinal));
            if (bad)
            {
                SetButton(false);
                return false;
            }
        }
        SetButton(true);
        return true;
    }

    private void SetButton(bool interactable)
    {
        if (loginButton is not null) loginButton.Interactable = interactable;
    }
}
