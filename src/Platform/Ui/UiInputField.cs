using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Platform.Ui;

/// <summary>
/// A one-line text box. A click (or Enter while focused) starts editing: typed characters go in at
/// the caret, Backspace and Delete remove (held, they repeat), Left/Right/Home/End move the caret,
/// Ctrl+V pastes the clipboard's first line, Enter confirms (<see cref="Submitted"/>) and Escape stops
/// editing. <see cref="CharacterLimit"/> (0 = none) caps the length, whatever way text comes in.
/// Its <see cref="TextComponent"/> shows the text, <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed class UiInputField : UiSelectable
{
    const float RepeatDelay = 0.45f, RepeatInterval = 0.04f;
    /// <summary>Longest text accepted from any source, so a huge paste cannot flood the field.</summary>
    public const int MaxLength = 1000;

    string text = "";
    int caret;
    Key repeatKey;
    float repeatTimer;
    float blink;

    public event Action<string>? Submitted;
    public event Action<string>? ValueChanged;

    public UiText? TextComponent { get; set; }
    public UiText? Placeholder { get; set; }
    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.12f);
    public bool IsEditing { get; private set; }
    public int CaretPosition => caret;

    /// <summary>Longest text the field takes; 0 means no limit (beyond <see cref="MaxLength"/>).</summary>
    public int CharacterLimit { get; set; }

    public string Text
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    int Limit => CharacterLimit > 0 ? Math.Min(CharacterLimit, MaxLength) : MaxLength;

    void SetText(string value, bool notify)
    {
        if (value.Length > Limit) value = value[..Limit];
        caret = Math.Clamp(caret, 0, value.Length);
        if (value == text) return;
        text = value;
        caret = Math.Min(caret, text.Length);
        Refresh();
        if (notify) ValueChanged?.Invoke(text);
    }

    protected override void OnStart()
    {
        caret = text.Length;
        Refresh();
    }

    /// <summary>The first character shown: a text wider than the box scrolls so the caret stays in view.</summary>
    public int DisplayStart { get; private set; }

    void Refresh()
    {
        if (Owner == null) return;
        if (TextComponent != null)
        {
            float width = TextComponent.RectTransform.Rect.Width;
            var measurer = UiSystem.For(Engine).TextMeasurer;
            float size = TextComponent.FontSize;
            int start = Math.Min(DisplayStart, caret);
            while (start < caret && measurer.Measure(text.AsSpan(start, caret - start), size, TextComponent.FontStyle) > width) start++;
            DisplayStart = start;
            int end = text.Length;
            while (end > caret && measurer.Measure(text.AsSpan(start, end - start), size, TextComponent.FontStyle) > width) end--;
            TextComponent.Text = start == 0 && end == text.Length ? text : text[start..end];
        }
        if (Placeholder != null) Placeholder.Owner.SetActive(text.Length == 0 && !IsEditing);
    }

    public void BeginEditing()
    {
        if (!IsInteractableInHierarchy) return;
        if (!HasFocus) UiSystem.For(Engine).SetFocus(this, false);
        IsEditing = true;
        caret = text.Length;
        blink = 0f;
        Refresh();
    }

    public void EndEditing()
    {
        if (!IsEditing) return;
        IsEditing = false;
        repeatKey = Key.None;
        Refresh();
    }

    protected internal override bool KeepsFocusOnClick => true;
    protected internal override void OnPointerDown(Vector2 screenPoint) => BeginEditing();
    protected internal override void OnSubmit() => BeginEditing();

    protected internal override void OnFocusChanged(bool focused)
    {
        if (!focused) EndEditing();
    }

    /// <summary>One frame of typing while editing (the interface calls it).</summary>
    internal void HandleKeys(InputState input)
    {
        blink += Time.UnscaledDeltaTime;
        if (input.GetKeyDown(Key.Enter))
        {
            EndEditing();
            UiSystem.For(Engine).SetFocus(this, true);
            Submitted?.Invoke(text);
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            EndEditing();
            UiSystem.For(Engine).SetFocus(this, true);
            return;
        }
        bool control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (control && input.GetKeyDown(Key.V))
        {
            Insert(FirstLine(input.ClipboardReader?.Invoke()));
            return;
        }
        if (!control)
        {
            var typed = input.TypedChars;
            if (typed.Length > 0) Insert(typed);
        }
        Edit(input, Key.Backspace);
        Edit(input, Key.Delete);
        Edit(input, Key.Left);
        Edit(input, Key.Right);
        if (input.GetKeyDown(Key.Home)) { caret = 0; Refresh(); }
        if (input.GetKeyDown(Key.End)) { caret = text.Length; Refresh(); }
    }

    static ReadOnlySpan<char> FirstLine(string? s)
    {
        if (string.IsNullOrEmpty(s)) return default;
        var span = s.AsSpan(0, Math.Min(s.Length, MaxLength));
        int nl = span.IndexOfAny('\r', '\n');
        return nl >= 0 ? span[..nl] : span;
    }

    void Edit(InputState input, Key key)
    {
        bool act = false;
        if (input.GetKeyDown(key))
        {
            act = true;
            repeatKey = key;
            repeatTimer = RepeatDelay;
        }
        else if (repeatKey == key && input.GetKey(key))
        {
            repeatTimer -= Time.UnscaledDeltaTime;
            if (repeatTimer <= 0f) { act = true; repeatTimer += RepeatInterval; }
        }
        else if (repeatKey == key) repeatKey = Key.None;
        if (!act) return;
        blink = 0f;
        switch (key)
        {
            case Key.Backspace when caret > 0:
                caret--;
                SetText(text.Remove(caret, 1), notify: true);
                break;
            case Key.Delete when caret < text.Length:
                SetText(text.Remove(caret, 1), notify: true);
                break;
            case Key.Left: caret = Math.Max(0, caret - 1); Refresh(); break;
            case Key.Right: caret = Math.Min(text.Length, caret + 1); Refresh(); break;
        }
    }

    /// <summary>Puts text in at the caret as typing would: control characters are dropped and the limit holds.</summary>
    public void Insert(ReadOnlySpan<char> chars)
    {
        int room = Limit - text.Length;
        if (room <= 0 || chars.IsEmpty) return;
        Span<char> clean = stackalloc char[Math.Min(chars.Length, room)];
        int n = 0;
        foreach (char c in chars)
        {
            if (n == clean.Length) break;
            if (char.IsControl(c)) continue;
            clean[n++] = c;
        }
        if (n == 0) return;
        int at = caret;
        string next = string.Concat(text.AsSpan(0, at), clean[..n], text.AsSpan(at));
        caret = at + n;
        SetText(next, notify: true);
        Refresh();
        blink = 0f;
    }

    /// <summary>Where the caret is drawn, in the text element's local units; false while not editing or in the blink's off phase.</summary>
    public bool CaretVisible => IsEditing && (blink % 1f) < 0.6f;
}
