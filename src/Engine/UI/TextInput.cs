using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tarvex.Engine.Ui;

public enum InputContentType
{
    Standard,
    Password,
}

/// <summary>
/// A one-line text field. A click focuses it; typed text goes in at the caret. <see cref="ValueChanged"/> follows
/// every edit, <see cref="EndEdit"/> comes when focus leaves (a click elsewhere, Enter, Tab, Escape).
/// </summary>
public sealed class TextInput : Selectable
{
    public const char MaskCharacter = '•';

    private string _text = "";

    public UiEvent<string> ValueChanged { get; } = new();
    public UiEvent<string> EndEdit { get; } = new();

    /// <summary>Shows the text (masked for passwords).</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown while the field is empty.</summary>
    public Label? Placeholder { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>0 = no limit; counted in characters as the user sees them.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Which typed or pasted characters go in; null takes every printable one. Characters it refuses are left out
    /// before the field changes, so no listener ever sees them (a phone field drops the spaces of a pasted number).
    /// </summary>
    public Func<char, bool>? CharacterFilter { get; set; }

    public bool IsFocused { get; internal set; }

    /// <summary>Caret position as an index into <see cref="Text"/>.</summary>
    public int CaretPosition { get; private set; }

    /// <summary>The caret as an index into <see cref="DisplayText"/> (one mask character per character for passwords).</summary>
    public int DisplayCaretPosition =>
        ContentType == InputContentType.Password ? new StringInfo(_text[..CaretPosition]).LengthInTextElements : CaretPosition;

    /// <summary>
    /// How far the text is shifted left, in canvas units, so the caret stays inside the field while the user types
    /// past its right edge. 0 whenever the text fits or the field is not focused.
    /// </summary>
    public float ScrollX { get; private set; }

    public string Text
    {
        get => _text;
        set
        {
            string limited = Limit(value ?? "");
            if (limited == _text) return;
            _text = limited;
            CaretPosition = Math.Min(CaretPosition, _text.Length);
            Refresh();
            ValueChanged.Invoke(_text);
        }
    }

    /// <summary>What the field shows: the text, or one mask character per character for passwords.</summary>
    public string DisplayText =>
        ContentType == InputContentType.Password ? new string(MaskCharacter, new StringInfo(_text).LengthInTextElements) : _text;

    public void SetTextWithoutNotify(string value)
    {
        _text = Limit(value ?? "");
        CaretPosition = Math.Min(CaretPosition, _text.Length);
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        if (IsFocused) Scene.Ui.Unfocus();
    }

    internal override void PointerUp(Vector2 canvasPoint, bool inside)
    {
        if (!inside) return;
        Scene.Ui.Focus(this);
        CaretPosition = _text.Length;
    }

    internal void Insert(string typed)
    {
        var clean = new StringBuilder(typed.Length);
        foreach (char c in typed)
            if (!char.IsControl(c) && CharacterFilter?.Invoke(c) != false) clean.Append(c);
        if (clean.Length == 0) return;
        string next = Limit(_text.Insert(CaretPosition, clean.ToString()));
        if (next == _text) return;
        int added = next.Length - _text.Length;
        _text = next;
        CaretPosition += added;
        Refresh();
        ValueChanged.Invoke(_text);
    }

    internal void Backspace()
    {
        if (CaretPosition == 0) return;
        // Remove the whole character before the caret, surrogate pairs included.
        int start = CaretPosition - 1;
        if (start > 0 && char.IsLowSurrogate(_text[start]) && char.IsHighSurrogate(_text[start - 1])) start--;
        _text = _text.Remove(start, CaretPosition - start);
        CaretPosition = start;
        Refresh();
        ValueChanged.Invoke(_text);
    }

    internal void Delete()
    {
        if (CaretPosition >= _text.Length) return;
        int length = char.IsHighSurrogate(_text[CaretPosition]) && CaretPosition + 1 < _text.Length ? 2 : 1;
        _text = _text.Remove(CaretPosition, length);
        Refresh();
        ValueChanged.Invoke(_text);
    }

    internal void MoveCaret(int to) => CaretPosition = Math.Clamp(to, 0, _text.Length);

    internal void RaiseEndEdit()
    {
        ScrollX = 0;
        EndEdit.Invoke(_text);
    }

    /// <summary>Moves <see cref="ScrollX"/> just enough to bring the caret into view.</summary>
    internal void KeepCaretVisible(ITextMeasurer measurer)
    {
        if (TextLabel is not { Alignment: HorizontalAlignment.Left } label || label.Rect is not { } rect)
        {
            ScrollX = 0;
            return;
        }
        float width = rect.Size.X;
        string display = DisplayText;
        float textWidth = measurer.LineWidth(display, label.FontSize);
        if (textWidth <= width)
        {
            ScrollX = 0;
            return;
        }
        float caret = measurer.LineWidth(display.AsSpan(0, Math.Min(DisplayCaretPosition, display.Length)), label.FontSize);
        float scroll = ScrollX;
        if (caret - scroll > width) scroll = caret - width;
        if (caret < scroll) scroll = caret;
        ScrollX = Math.Clamp(scroll, 0, textWidth - width);
    }

    private string Limit(string value)
    {
        if (CharacterLimit <= 0) return value;
        var info = new StringInfo(value);
        return info.LengthInTextElements <= CharacterLimit ? value : info.SubstringByTextElements(0, CharacterLimit);
    }

    private void Refresh()
    {
        if (TextLabel is not null) TextLabel.Text = DisplayText;
        Placeholder?.Object.SetActive(_text.Length == 0);
    }
}
