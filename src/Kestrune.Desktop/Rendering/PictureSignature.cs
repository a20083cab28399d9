using System.Numerics;
using RayColor = Raylib_cs.Color;

namespace Kestrune.Desktop;

/// <summary>
/// What a picture draws, call by call and in order: each shape, line of text and image with where and in what
/// colour it lands, and the clips around them. Two pictures with the same record have the same pixels, so a
/// frame whose record is the one on screen needs no drawing. Only what lies over the last opaque layer that
/// covers the whole picture counts: nothing it hides can change a pixel.
/// </summary>
internal sealed class PictureSignature
{
    private Record _next = new();
    private Record _shown = new();
    private bool _onScreen;

    public void Begin() => _next.Clear();

    /// <summary>What comes next covers the whole picture: what was recorded before it no longer shows.</summary>
    public void Cover() => _next.Cover();

    public void Add(object? item) => _next.Add(item);

    public void Add(int value) => _next.Add(value);

    public void Add(float value) => _next.Add(BitConverter.SingleToInt32Bits(value));

    public void Add(Vector2 value)
    {
        Add(value.X);
        Add(value.Y);
    }

    public void Add(in Matrix3x2 value)
    {
        Add(value.M11);
        Add(value.M12);
        Add(value.M21);
        Add(value.M22);
        Add(value.M31);
        Add(value.M32);
    }

    public void Add(RayColor value) => Add(value.R | value.G << 8 | value.B << 16 | value.A << 24);

    /// <summary>Whether the picture just recorded shows what the one on screen shows.</summary>
    public bool SameAsShown => _onScreen && _next.Shows(_shown);

    /// <summary>The picture just recorded has been drawn and is the one on screen.</summary>
    public void Shown()
    {
        (_shown, _next) = (_next, _shown);
        _onScreen = true;
    }

    private sealed class Record
    {
        private object?[] _items = new object?[256];
        private int[] _values = new int[2048];
        private int _itemCount;
        private int _valueCount;
        private int _coverItem;
        private int _coverValue;

        public void Clear()
        {
            // The references are let go of as they are written over; a shorter picture leaves a few held until then.
            _itemCount = _valueCount = _coverItem = _coverValue = 0;
        }

        public void Cover()
        {
            _coverItem = _itemCount;
            _coverValue = _valueCount;
        }

        public void Add(object? item)
        {
            if (_itemCount == _items.Length)
                Array.Resize(ref _items, _items.Length * 2);
            _items[_itemCount++] = item;
        }

        public void Add(int value)
        {
            if (_valueCount == _values.Length)
                Array.Resize(ref _values, _values.Length * 2);
            _values[_valueCount++] = value;
        }

        public bool Shows(Record other)
        {
            var values = _values.AsSpan(_coverValue, _valueCount - _coverValue);
            if (!values.SequenceEqual(other._values.AsSpan(other._coverValue, other._valueCount - other._coverValue)))
                return false;
            var items = _items.AsSpan(_coverItem, _itemCount - _coverItem);
            var theirs = other._items.AsSpan(other._coverItem, other._itemCount - other._coverItem);
            if (items.Length != theirs.Length)
                return false;
            // The same objects, not equal ones: a shape or a line of text is never changed once made.
            for (var i = 0; i < items.Length; i++)
            {
                if (!ReferenceEquals(items[i], theirs[i]))
                    return false;
            }
            return true;
        }
    }
}
