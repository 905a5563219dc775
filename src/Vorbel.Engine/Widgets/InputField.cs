namespace Vorbel.Engine;

/// <summary>
/// A one-line text field: text, caret, selection, password masking, a value-changed hook that runs on
/// every change of the text, and a background colour that the app tints.
/// </summary>
public sealed class InputField : Component
{
    private string _text = "";

    public EventHook<string> ValueChanged = new();
    public Color BackgroundColor = Color.White;
    public Color TextColor = Color.FromHex("#1F2937");
    public string Placeholder = "";
    public bool IsPassword;
    public bool Interactable = true;
    public int CharacterLimit;

    /// <summary>Typing and pasting keep only the digits 0 to 9 (a number field).</summary>
    public bool DigitsOnly;
    public float FontSize = 24;
    public char MaskCharacter = '•';

    /// <summary>Pressed by Enter while this field has focus; when null, the nearest <see cref="FormGroup"/>'s default button.</summary>
    public Button? SubmitButton;

    public int CaretIndex { get; private set; }
    /// <summary>
    /// The fixed end of the selection, with CaretIndex as the moving end; -1 means none.
    /// </summary>
    public int SelectionAnchor { get; private set; } = -1;
    public bool IsFocused { get; internal set; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            // Assigned text is cut to the limit, whereas InsertText refuses what does not fit.
            // Cutting comes before the comparison, so text that shortens to the current value
            // raises no event.
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (_text == value) return;
            _text = value;
            CaretIndex = Math.Min(CaretIndex, _text.Length);
            SelectionAnchor = -1;
            ValueChanged.Invoke(_text);
        }
    }

    /// <summary>What the field shows: the text, or one mask character per character for passwords.</summary>
    public string DisplayText => IsPassword ? new string(MaskCharacter, _text.Length) : _text;

    public bool HasSelection => SelectionAnchor >= 0 && SelectionAnchor != CaretIndex;

    public (int Start, int Length) Selection
    {
        get
        {
            if (!HasSelection) return (CaretIndex, 0);
            // The caret may lie on either side of the anchor: anchor 5 and caret 2 give start 2,
            // length 3.
            var a = Math.Min(SelectionAnchor, CaretIndex);
            return (a, Math.Abs(SelectionAnchor - CaretIndex));
        }
    }

    public void SetCaret(int index, bool extendSelection = false)
    {
        index = Math.Clamp(index, 0, _text.Length);
        if (extendSelection)
        {
            // The first extending move pins the anchor at the old caret; later ones keep it. From
            // caret 3, extending to 2 and then 1 selects (1, 2).
            if (SelectionAnchor < 0) SelectionAnchor = CaretIndex;
        }
        else SelectionAnchor = -1;
        CaretIndex = index;
    }

    public void SelectAll()
    {
        SelectionAnchor = 0;
        CaretIndex = _text.Length;
    }

    /// <summary>Types text at the caret, replacing the selection.</summary>
    public void InsertText(string s)
    {
        if (!Interactable || string.IsNullOrEmpty(s)) return;
        s = s.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        if (DigitsOnly) s = string.Concat(s.Where(char.IsAsciiDigit));
        if (s.Length == 0) return;
        var (start, len) = Selection;
        var next = _text.Remove(start, len).Insert(start, s);
        if (CharacterLimit > 0 && next.Length > CharacterLimit) return;
        CaretIndex = start + s.Length;
        SelectionAnchor = -1;
        if (next != _text)
        {
            _text = next;
            ValueChanged.Invoke(_text);
        }
    }

    public void Backspace()
    {
        if (!Interactable) return;
        if (HasSelection) { InsertReplace(""); return; }
        if (CaretIndex == 0) return;
        // A character stored as a surrogate pair takes two chars and is removed whole, since half
        // a pair is not valid text.
        var remove = char.IsLowSurrogate(_text[CaretIndex - 1]) && CaretIndex > 1 ? 2 : 1;
        var at = CaretIndex - remove;
        _text = _text.Remove(at, remove);
        CaretIndex = at;
        ValueChanged.Invoke(_text);
    }

    public void Delete()
    {
        if (!Interactable) return;
        if (HasSelection) { InsertReplace(""); return; }
        if (CaretIndex >= _text.Length) return;
        // Looks forward for the pair's first half; the caret stays put because the text after it
        // moves up.
        var remove = char.IsHighSurrogate(_text[CaretIndex]) && CaretIndex + 1 < _text.Length ? 2 : 1;
        _text = _text.Remove(CaretIndex, remove);
        ValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Skips the limit and change checks of InsertText; its callers pass an empty string with a
    /// selection present, so the text only gets shorter.
    /// </summary>
    private void InsertReplace(string s)
    {
        var (start, len) = Selection;
        _text = _text.Remove(start, len).Insert(start, s);
        CaretIndex = start + s.Length;
        SelectionAnchor = -1;
        ValueChanged.Invoke(_text);
    }
}
