/*
 * Decides where text lines sit; TextField also places its caret by it.
 */
namespace Kestrune.Platform;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
