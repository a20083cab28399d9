using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kestrune.Platform;

/// <summary>
/// A one-line text entry. While focused it takes the keyboard: typed text goes in at the caret,
/// Backspace and Delete remove a character, Left, Right, Home and End move the caret, Ctrl+V pastes,
/// Enter submits. It draws into <see cref="Text"/> (the value, or the placeholder dimmed when empty),
/// scrolls a long value inside that text's rectangle so the caret stays in view, and clips it there.
/// </summary>
/// <remarks>
/// Positions count UTF-16 units of <see cref="Value"/> but always fall between whole characters (a
/// surrogate pair or a letter with its accents moves and deletes as one). <see cref="MaxLength"/> counts
/// code points, and only whole characters go in. Control characters (line breaks, tabs) never enter the
/// value; a paste turns them into spaces. <see cref="Refuses"/> keeps out any further characters.
/// </remarks>
public sealed class TextField : Selectable
{
    // Held editing keys repeat: first after this delay, then at this interval (seconds of game time).
    private const double RepeatDelay = 0.45;
    private const double RepeatInterval = 0.05;
    private const double BlinkPeriod = 1.0;

    private static readonly string[] RepeatingKeys = ["backspace", "delete", "left", "right"];

    private string _value = "";
    private int _caret;
    private bool _live;
    private Color _textColor;
    private TextAlignment _alignment;
    private bool _styleKnown;
    private string? _repeatKey;
    private double _repeatAt;
    private double _editedAt;

    public string Value
    {
        get => _value;
        set
        {
            _value = Limit(Clean(value ?? "", pasted: false));
            _caret = Math.Clamp(_caret, 0, _value.Length);
            _caret = Boundary(_caret, forward: false);
            Refresh();
        }
    }

    /// <summary>The caret's place in <see cref="Value"/>: 0 before the first character, Value.Length after the last.</summary>
    public int Caret
    {
        get => _caret;
        set
        {
            _caret = Boundary(Math.Clamp(value, 0, _value.Length), forward: false);
            if (GameObject is not null)
                _editedAt = Engine.Time.GameTime;
            Refresh();
        }
    }

    /// <summary>The most code points the value may hold; 0 or less for no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>Characters the field never takes, typed or pasted, beyond the control characters it always drops.</summary>
    public Func<Rune, bool>? Refuses { get; set; }

    /// <summary>Shown dimmed while the value is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>The text the field draws into: usually a child with left or centred alignment.</summary>
    public Text? Text { get; set; }

    /// <summary>Handlers called when Enter is pressed in the field.</summary>
    public List<EventBinding> OnSubmit { get; set; } = [];

    /// <summary>Handlers called after every edit by the player (typing, deleting, pasting); not when code sets <see cref="Value"/>.</summary>
    public List<EventBinding> OnChanged { get; set; } = [];

    public event Action<TextField>? Submitted;

    public event Action<TextField>? Changed;

    /// <summary>How far the value is scrolled left inside the text's rectangle, in reference pixels.</summary>
    public float ScrollOffset { get; private set; }

    /// <summary>The caret's x in the text object's own space (0 at its pivot), where the window draws it.</summary>
    public float CaretX { get; private set; }

    /// <summary>Whether the blinking caret is on now: focused, and on for half of each second since the last edit.</summary>
    public bool CaretVisible => IsFocused && (Engine.Time.GameTime - _editedAt) % BlinkPeriod < BlinkPeriod / 2;

    protected internal override bool TakesAllKeys => true;

    protected internal override bool UsesLeftRight => true;

    /// <summary>Inserts text at the caret as if typed (limited to <see cref="MaxLength"/>); true when anything went in.</summary>
    public bool Insert(string text) => Insert(text, pasted: true);

    private bool Insert(string text, bool pasted)
    {
        var clean = Clean(text ?? "", pasted);
        if (clean.Length == 0)
            return false;
        if (MaxLength > 0)
        {
            var room = MaxLength - CodePoints(_value);
            if (room <= 0)
                return false;
            clean = FirstWithin(clean, room);
            if (clean.Length == 0)
                return false;
        }
        _value = _value.Insert(_caret, clean);
        _caret += clean.Length;
        Edited();
        return true;
    }

    internal override void Press(Engine engine, string key)
    {
        if (key == "enter")
            Submit(engine);
    }

    internal override void FocusChanged(bool focused)
    {
        _repeatKey = null;
        if (focused && GameObject is not null)
            _editedAt = Engine.Time.GameTime;
    }

    internal override void PointerDown(Vector2 canvasPoint)
    {
        if (Text?.Transform is not RectTransform rect || _value.Length == 0)
            return;
        var x = rect.InverseTransformPoint(canvasPoint).X;
        // The caret goes to the gap between characters nearest the press.
        var best = 0;
        var bestDistance = float.MaxValue;
        foreach (var gap in Gaps())
        {
            var distance = MathF.Abs(GapX(gap) - x);
            if (distance < bestDistance)
                (best, bestDistance) = (gap, distance);
        }
        Caret = best;
    }

    internal override void FocusedFrame(Engine engine, InputState input)
    {
        // The field consumes its keys every frame, so it reads them as they are, consumed or not.
        var ctrl = input.HeldRaw("ctrl");
        if (input.TypedText.Length > 0 && !ctrl)
            Insert(input.TypedText, pasted: false);
        if (ctrl && input.WentDownRaw("v"))
            Insert(engine.Clipboard.GetText(), pasted: true);
        if (input.WentDownRaw("home"))
            Caret = 0;
        if (input.WentDownRaw("end"))
            Caret = _value.Length;
        foreach (var key in RepeatingKeys)
        {
            if (Repeats(input, key, engine.Time.GameTime))
                Edit(key);
        }
        if (input.WentDownRaw("enter"))
            Submit(engine);
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live != _live)
        {
            _live = live;
            if (live)
            {
                Remember();
                Refresh();
            }
        }
        base.OnLiveChanged(live);
    }

    internal override void CopyTo(Component target, CloneMap map)
    {
        var field = (TextField)target;
        field._value = _value;
        field._caret = _caret;
        field.MaxLength = MaxLength;
        field.Placeholder = Placeholder;
        field.Text = Text is null ? null : map.Remap(Text);
        field.OnSubmit = EventBinding.CopyAll(OnSubmit, map);
        field.OnChanged = EventBinding.CopyAll(OnChanged, map);
        field.Interactable = Interactable;
        field.Navigable = Navigable;
    }

    private void Submit(Engine engine)
    {
        EventBinding.InvokeAll(OnSubmit, engine);
        Submitted?.Invoke(this);
    }

    /// <summary>A key that went down acts at once, then again and again while it stays held.</summary>
    private bool Repeats(InputState input, string key, double now)
    {
        if (input.WentDownRaw(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeatKey != key)
            return false;
        if (!input.HeldRaw(key))
        {
            _repeatKey = null;
            return false;
        }
        if (now + 1e-9 < _repeatAt)
            return false;
        _repeatAt += RepeatInterval;
        return true;
    }

    private void Edit(string key)
    {
        switch (key)
        {
            case "backspace" when _caret > 0:
                var start = Boundary(_caret - 1, forward: false);
                _value = _value.Remove(start, _caret - start);
                _caret = start;
                Edited();
                break;
            case "delete" when _caret < _value.Length:
                var end = Boundary(_caret + 1, forward: true);
                _value = _value.Remove(_caret, end - _caret);
                Edited();
                break;
            case "left":
                Caret = _caret > 0 ? Boundary(_caret - 1, forward: false) : 0;
                break;
            case "right":
                Caret = _caret < _value.Length ? Boundary(_caret + 1, forward: true) : _value.Length;
                break;
        }
    }

    private void Edited()
    {
        _editedAt = Engine.Time.GameTime;
        Refresh();
        EventBinding.InvokeAll(OnChanged, Engine);
        Changed?.Invoke(this);
    }

    private void Remember()
    {
        if (_styleKnown || Text is null)
            return;
        _styleKnown = true;
        _textColor = Text.Color;
        _alignment = Text.Alignment;
    }

    /// <summary>Writes the value (or the placeholder) into the text and scrolls so the caret shows.</summary>
    private void Refresh()
    {
        if (Text is not { } text || GameObject is null)
            return;
        Remember();
        text.Clip = true;
        var empty = _value.Length == 0;
        text.Value = empty ? Placeholder : _value;
        text.Color = empty ? _textColor with { A = _textColor.A * 0.45f } : _textColor;
        var (min, max) = text.Transform is RectTransform rect ? rect.LocalRect : (Vector2.Zero, Vector2.Zero);
        var room = max.X - min.X;
        var measure = Engine.TextMeasure;
        var full = empty ? 0f : measure.Width(_value, text.FontSize);
        var caret = empty ? 0f : measure.Width(_value[.._caret], text.FontSize);
        if (full <= room)
        {
            text.Alignment = _alignment;
            ScrollOffset = 0f;
            var left = _alignment switch
            {
                TextAlignment.Left => min.X,
                TextAlignment.Right => max.X - full,
                _ => (min.X + max.X - full) / 2f,
            };
            // An empty field's caret sits where typing will start.
            if (empty)
                left = _alignment switch { TextAlignment.Left => min.X, TextAlignment.Right => max.X, _ => (min.X + max.X) / 2f };
            CaretX = left + caret;
        }
        else
        {
            // Too long to show whole: left-aligned, scrolled just enough to keep the caret inside.
            text.Alignment = TextAlignment.Left;
            var scroll = ScrollOffset;
            if (caret - scroll > room)
                scroll = caret - room;
            if (caret - scroll < 0f)
                scroll = caret;
            ScrollOffset = Math.Clamp(scroll, 0f, full - room);
            CaretX = min.X + caret - ScrollOffset;
        }
        text.ScrollX = ScrollOffset;
    }

    private IEnumerable<int> Gaps()
    {
        yield return 0;
        var enumerator = StringInfo.GetTextElementEnumerator(_value);
        while (enumerator.MoveNext())
            yield return enumerator.ElementIndex + ((string)enumerator.Current).Length;
    }

    private float GapX(int gap)
    {
        var saved = _caret;
        _caret = gap;
        Refresh();
        var x = CaretX;
        _caret = saved;
        Refresh();
        return x;
    }

    /// <summary>The nearest place at or before (or after) the index that lies between whole characters.</summary>
    private int Boundary(int index, bool forward)
    {
        if (index <= 0 || index >= _value.Length)
            return Math.Clamp(index, 0, _value.Length);
        var previous = 0;
        var enumerator = StringInfo.GetTextElementEnumerator(_value);
        while (enumerator.MoveNext())
        {
            var start = enumerator.ElementIndex;
            if (start == index)
                return index;
            if (start > index)
                return forward ? start : previous;
            previous = start;
        }
        return forward ? _value.Length : previous;
    }

    private static int CodePoints(string text)
    {
        var count = 0;
        foreach (var _ in text.EnumerateRunes())
            count++;
        return count;
    }

    /// <summary>The whole characters from the start of the text that hold at most <paramref name="room"/> code points.</summary>
    private static string FirstWithin(string text, int room)
    {
        if (text.Length <= room)
            return text;
        var length = 0;
        var used = 0;
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            used += CodePoints(element);
            if (used > room)
                break;
            length += element.Length;
        }
        return text[..length];
    }

    private string Limit(string text) => MaxLength > 0 ? FirstWithin(text, MaxLength) : text;

    /// <summary>No control or refused characters: a pasted line break or tab becomes a space, typed ones are dropped.</summary>
    private string Clean(string text, bool pasted)
    {
        var clean = true;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || Refuses?.Invoke(rune) == true)
            {
                clean = false;
                break;
            }
        }
        if (clean)
            return text;
        var builder = new StringBuilder(text.Length);
        foreach (var rune in text.Replace("\r\n", "\n", StringComparison.Ordinal).EnumerateRunes())
        {
            if (pasted && rune.Value is '\n' or '\r' or '\t')
                builder.Append(' ');
            else if (!Rune.IsControl(rune) && Refuses?.Invoke(rune) != true)
                builder.Append(rune.ToString());
        }
        return builder.ToString();
    }
}
