namespace Kestrune.Platform;

/// <summary>How a button shows what the pointer and the keys are doing to it; the focus has its own ring on top.</summary>
public enum ButtonLook
{
    Normal,

    /// <summary>The pointer is over it: lighter and lifted a little, with a thin outline.</summary>
    Hovered,

    /// <summary>Held down by the pointer or its key: darker (and shrunk by its press animation).</summary>
    Pressed,

    /// <summary>Cannot be pressed: greyed and see-through.</summary>
    Disabled,
}
