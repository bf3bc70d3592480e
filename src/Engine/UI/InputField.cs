using System.Globalization;

namespace Kravel.Engine.UI;

/// <summary>
/// A one-line text entry. A press on it takes the focus, a press elsewhere drops it. While
/// focused it takes typed characters at the caret, Backspace and Delete, the arrow keys,
/// Home and End; Enter confirms (submit handlers get the text) and drops the focus.
/// </summary>
public sealed class InputField : Component
{
    private string _value = "";
    private int _caret;
    // Canvas units the text is moved left so that the caret of a long entry stays in view.
    private float _scroll;
    private List<UiCall> _onSubmit = new();
    private List<Component?> _onSubmitTargets = new();

    public Text? TextComponent { get; set; }
    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>Most characters (UTF-16 units) the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;

    public string Value
    {
        get => _value;
        set
        {
            _value = Limit(Clean(value ?? ""));
            _caret = Math.Min(_caret, _value.Length);
            if (!IsFocused) _caret = _value.Length;
            Refresh();
        }
    }

    public int CaretPosition => _caret;
    public bool IsFocused { get; internal set; }

    /// <summary>Whether the caret is drawn now (it blinks twice a second, on real time).</summary>
    public bool CaretVisible => IsFocused && Runtime.Time.UnscaledTimeSeconds * 2 % 2 < 1.2;

    /// <summary>Handlers bound in the scene file for Enter; a string parameter receives the text.</summary>
    public List<UiCall> OnSubmit
    {
        get => _onSubmit;
        set
        {
            _onSubmit = value ?? new List<UiCall>();
            _onSubmitTargets = UiEvent.TargetsOf(_onSubmit);
        }
    }

    public event Action<string>? Submitted;
    public event Action<string>? ValueChanged;

    /// <summary>Takes the focus (the dialog that asks for a name does this when it opens).</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        UiSystem.For(Runtime).Focus(this);
    }

    public void DeactivateInputField()
    {
        if (IsFocused) UiSystem.For(Runtime).Focus(null);
    }

    internal void HandleKeys(InputState input)
    {
        if (!IsFocused) return;
        bool changed = false;
        if (input.HasTypedText)
        {
            foreach (char ch in input.TypedText)
            {
                if (char.IsControl(ch)) continue;
                if (CharacterLimit > 0 && _value.Length >= CharacterLimit) break;
                // Keep surrogate pairs whole at the limit.
                if (char.IsHighSurrogate(ch) && CharacterLimit > 0 && _value.Length + 2 > CharacterLimit) break;
                _value = _value.Insert(_caret, ch.ToString());
                _caret++;
                changed = true;
            }
        }
        if (input.WasPressed(Key.Backspace) && _caret > 0)
        {
            int remove = PreviousElementLength();
            _value = _value.Remove(_caret - remove, remove);
            _caret -= remove;
            changed = true;
        }
        if (input.WasPressed(Key.Delete) && _caret < _value.Length)
        {
            int remove = NextElementLength();
            _value = _value.Remove(_caret, remove);
            changed = true;
        }
        if (input.WasPressed(Key.Left) && _caret > 0) _caret -= PreviousElementLength();
        if (input.WasPressed(Key.Right) && _caret < _value.Length) _caret += NextElementLength();
        if (input.WasPressed(Key.Home)) _caret = 0;
        if (input.WasPressed(Key.End)) _caret = _value.Length;

        if (changed)
        {
            Refresh();
            UiEvent.Raise(ValueChanged, _value, Log, $"InputField '{Name}'");
        }
        if (input.WasPressed(Key.Enter)) Submit();
    }

    public void Submit()
    {
        string text = _value;
        DeactivateInputField();
        UiEvent.Invoke(_onSubmit, _onSubmitTargets, Log, text);
        UiEvent.Raise(Submitted, text, Log, $"InputField '{Name}'");
    }

    private int PreviousElementLength()
    {
        // The whole letter before the caret: a surrogate pair or a letter with combining marks.
        var starts = StringInfo.ParseCombiningCharacters(_value);
        int prev = 0;
        foreach (int s in starts)
        {
            if (s >= _caret) break;
            prev = s;
        }
        return _caret - prev;
    }

    private int NextElementLength()
    {
        var starts = StringInfo.ParseCombiningCharacters(_value);
        foreach (int s in starts)
            if (s > _caret) return s - _caret;
        return _value.Length - _caret;
    }

    private string Limit(string s)
    {
        if (CharacterLimit <= 0 || s.Length <= CharacterLimit) return s;
        int cut = CharacterLimit;
        if (char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut];
    }

    private static string Clean(string s)
    {
        foreach (char c in s)
            if (char.IsControl(c)) return string.Concat(s.Where(ch => !char.IsControl(ch)));
        return s;
    }

    /// <summary>
    /// Slides a text wider than its rectangle so the caret stays inside it; the rectangle's
    /// clipping (a <see cref="RectMask"/> above the text) hides what is outside.
    /// </summary>
    internal void KeepCaretInView(ITextMeasurer measurer)
    {
        if (TextComponent is not { } t) return;
        float width = t.RectTransform.Width;
        float full = measurer.MeasureLine(t.Font, _value, t.FontSize);
        float caretX = measurer.MeasureLine(t.Font, _value.AsSpan(0, Math.Min(_caret, _value.Length)), t.FontSize);
        float caretWidth = MathF.Max(3f, t.FontSize * 0.06f);
        int column = (int)t.Alignment % 3;
        // Where the alignment puts the first letter, from the rectangle's left edge.
        float aligned = column == 0 ? 0 : column == 1 ? (width - full) / 2 : width - full;
        float start = aligned - _scroll;
        if (full + caretWidth <= width) start = aligned;
        else
        {
            if (start + caretX > width - caretWidth) start = width - caretWidth - caretX;
            if (start + caretX < 0) start = -caretX;
            start = Math.Clamp(start, width - caretWidth - full, 0);
        }
        float scroll = aligned - start;
        if (scroll == _scroll) return;
        var p = t.Transform.LocalPosition;
        t.Transform.LocalPosition = new System.Numerics.Vector3(p.X - (scroll - _scroll), p.Y, p.Z);
        _scroll = scroll;
    }

    internal void Refresh()
    {
        if (TextComponent is { } t) t.Value = _value;
        if (Placeholder is { } p) p.Enabled = _value.Length == 0;
    }

    protected internal override void OnCreate() => Refresh();

    protected internal override void OnDisable() => DeactivateInputField();

    protected internal override void OnCloned()
    {
        IsFocused = false;
        _onSubmit = new List<UiCall>(_onSubmit);
    }
}
