using Vorbel.Engine;

/// <summary>Gives the input field on its object the hint text stored under <see cref="key"/>; wired to the language load.</summary>
public class LocalizedPlaceholder : Component
{
    public string key = "";

    public void SetLanguage()
    {
        if (LanguageHandler.instance is { } handler && GetComponent<InputField>() is { } field)
            field.Placeholder = handler.GetLocalizedValue(key);
    }
}
