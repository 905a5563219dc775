/// <summary>The shape of a language file: {"items":[{"key":"...","value":"..."}]}.</summary>
public class LanguageDataClass
{
    public class LocalizationData
    {
        public List<LocalizationItem>? items;
    }

    public class LocalizationItem
    {
        public string? key;
        public string? value;
    }
}
