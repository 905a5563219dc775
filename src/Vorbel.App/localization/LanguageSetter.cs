using Vorbel.Engine;

/// <summary>Gives each listed label the text stored under its scene object name. Wired in the scene set-up.</summary>
public class LanguageSetter : Component
{
    public List<Label?> texts = [];

    public void SetLanguage()
    {
        var handler = LanguageHandler.instance;
        if (handler is null) return;
        foreach (var label in texts)
        {
            // A label removed since the set-up is skipped; the others still get their texts.
            if (label is null || label.IsDestroyed) continue;
            label.Text = handler.GetLocalizedValue(label.SceneObject.Name);
        }
    }
}
