namespace Kestrune.Platform;

/// <summary>A component that moves on with game time once a frame, after the after-frame handlers.</summary>
internal interface IAnimated
{
    void Advance(float frameLength);
}
