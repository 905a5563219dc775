using Newtonsoft.Json.Linq;
using Vorbel.Engine;

/// <summary>
/// The shared colour set of input fields and answer buttons. The values are app data: the JSON
/// resource "UI/UIColors" (each colour an array [r, g, b, a] of floats in 0..1, or a "#RRGGBB[AA]" text).
/// </summary>
public class UIColors
{
    public const string ResourcePath = "UI/UIColors";

    public Color errorColorInputField;
    public Color defaultColorInputField;
    public Color defaultAnswerQuizButtonColor;
    public Color badAnswerQuizButtonColor;
    public Color goodAnswerQuizButtonColor;
    public Color defaultAnswerQuizTextColor;
    public Color answerQuizTextColor;

    /// <summary>Why the colour set could not be read, or null when it was read whole.</summary>
    public string? LoadProblem { get; private set; }

    private static readonly string[] Names =
    [
        nameof(errorColorInputField), nameof(defaultColorInputField), nameof(defaultAnswerQuizButtonColor),
        nameof(badAnswerQuizButtonColor), nameof(goodAnswerQuizButtonColor), nameof(defaultAnswerQuizTextColor),
        nameof(answerQuizTextColor),
    ];

    /// <summary>
    /// Reads the colour set from the resources. A missing or broken resource gives a plain readable set
    /// (white fields and buttons, black text) and names the problem in <see cref="LoadProblem"/>.
    /// </summary>
    public static UIColors Load(ResourceStore resources)
    {
        var text = resources.LoadText(ResourcePath);
        if (text is null) return Plain("The colour set " + ResourcePath + " is not among the resources.");
        return Parse(text);
    }

    public static UIColors Parse(string json)
    {
        JObject root;
        try { root = JObject.Parse(json); }
        catch (Newtonsoft.Json.JsonReaderException ex) { return Plain("The colour set is not valid JSON: " + ex.Message); }
        var colors = new UIColors();
        var values = new Color[Names.Length];
        for (var i = 0; i < Names.Length; i++)
        {
            if (!TryRead(root[Names[i]], out values[i]))
                return Plain("The colour set has no valid colour " + Names[i] + ".");
        }
        colors.Assign(values);
        return colors;
    }

    private void Assign(Color[] v)
    {
        errorColorInputField = v[0];
        defaultColorInputField = v[1];
        defaultAnswerQuizButtonColor = v[2];
        badAnswerQuizButtonColor = v[3];
        goodAnswerQuizButtonColor = v[4];
        defaultAnswerQuizTextColor = v[5];
        answerQuizTextColor = v[6];
    }

    private static bool TryRead(JToken? token, out Color color)
    {
        color = default;
        try
        {
            switch (token)
            {
                case JArray { Count: 3 or 4 } a:
                    var f = a.Select(t => t.Value<float>()).ToArray();
                    if (f.Any(x => !float.IsFinite(x) || x < 0 || x > 1)) return false;
                    color = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
                    return true;
                case JValue { Type: JTokenType.String } s when s.Value<string>() is { } hex
                        && hex.StartsWith('#') && hex.Length is 7 or 9 && hex.Skip(1).All(Uri.IsHexDigit):
                    color = Color.FromHex(hex);
                    return true;
                default:
                    return false;
            }
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            return false;
        }
    }

    private static UIColors Plain(string problem)
    {
        var c = new UIColors { LoadProblem = problem };
        c.Assign([Color.FromHex("#FFD9D9"), Color.White, Color.White, Color.FromHex("#FFB3B3"), Color.FromHex("#B3F0C6"), Color.Black, Color.Black]);
        return c;
    }
}
