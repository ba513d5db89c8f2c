namespace Ludo.Engine;

/// <summary>Which characters a text input takes.</summary>
public enum InputValidation { None, Digits, Alphanumeric, Name }

/// <summary>
/// A one-line text field. A click on its object focuses it; the host hands typed characters
/// to the focused field. The logic is plain so tests drive it directly.
/// </summary>
public sealed class TextInput : Component
{
    private string _text = "";

    /// <summary>The text typed so far.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var filtered = Filter(value ?? "");
            if (filtered == _text) return;
            _text = filtered;
            Changed?.Invoke(_text);
            Refresh();
        }
    }

    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Characters accepted.</summary>
    public InputValidation Validation { get; set; }

    // The display follows every setting at once, so an empty field shows its placeholder
    // from the start rather than after the first keystroke.
    private string _placeholder = "";
    private Label? _display;
    private Color _textColor = Color.Black;
    private Color _placeholderColor = new(0.5f, 0.5f, 0.5f);

    /// <summary>Shown greyed while the field is empty.</summary>
    public string Placeholder { get => _placeholder; set { _placeholder = value ?? ""; Refresh(); } }

    /// <summary>The label that shows the text (set by the scene).</summary>
    public Label? Display { get => _display; set { _display = value; Refresh(); } }

    /// <summary>Colour of the display for typed text and for the placeholder.</summary>
    public Color TextColor { get => _textColor; set { _textColor = value; Refresh(); } }

    /// <summary>Colour of the placeholder text.</summary>
    public Color PlaceholderColor { get => _placeholderColor; set { _placeholderColor = value; Refresh(); } }

    /// <summary>True while typed characters come here.</summary>
    public bool IsFocused => Scene.Input.FocusedInput == this;

    /// <summary>Raised with the new text after every change.</summary>
    public event Action<string>? Changed;

    /// <summary>Raised when Enter is pressed in the field.</summary>
    public event Action<string>? Submitted;

    /// <summary>Takes typed characters.</summary>
    public void Focus() => Scene.Input.Focus(this);

    /// <summary>Types one character (control characters edit: backspace removes, enter submits).</summary>
    public void Type(char c)
    {
        switch (c)
        {
            case '\b':
                if (_text.Length > 0) Text = _text[..^1];
                return;
            case '\r' or '\n':
                Submitted?.Invoke(_text);
                return;
        }
        if (char.IsControl(c)) return;
        Text = _text + c;
    }

    /// <summary>Refreshes the display label.</summary>
    public void Refresh()
    {
        if (Display == null) return;
        var caret = Owner != null && IsFocused ? "|" : "";
        Display.Text = _text.Length == 0 && caret.Length == 0 ? Placeholder : _text + caret;
        Display.Color = _text.Length == 0 && caret.Length == 0 ? PlaceholderColor : TextColor;
    }

    private string Filter(string value)
    {
        var kept = Validation switch
        {
            InputValidation.Digits => new string(value.Where(char.IsAsciiDigit).ToArray()),
            InputValidation.Alphanumeric => new string(value.Where(char.IsAsciiLetterOrDigit).ToArray()),
            InputValidation.Name => new string(value.Where(ch => !char.IsControl(ch)).ToArray()),
            _ => value,
        };
        return CharacterLimit > 0 && kept.Length > CharacterLimit ? kept[..CharacterLimit] : kept;
    }
}
