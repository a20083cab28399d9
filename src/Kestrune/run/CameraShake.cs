using Kestrune.Platform;

namespace Kestrune;

/// <summary>Jolts the camera sideways for a moment; the height stays with the follow.</summary>
public sealed class CameraShake : Behaviour
{
    public static Transform? cam;

    protected override void OnFirstFrame() => cam = Transform;

    /// <summary>A shake to be started by whoever asks for it, so it belongs to (and stops with) the asker.</summary>
    /// <remarks>
    /// Its offsets come from the effects source: how often the player shakes the camera must not change the course.
    /// Finished shakes are kept and handed out again, so a jolt makes no garbage.
    /// </remarks>
    public static IEnumerator<Wait> Shake(float duration, float magnitude) => ShakeRoutine.For(duration, magnitude);

    /// <summary>Each frame until the duration is used up: a sideways offset, then back to the middle.</summary>
    private sealed class ShakeRoutine : KeptRoutine
    {
        private static readonly Stack<ShakeRoutine> Spare = new();

        private float _duration;
        private float _magnitude;
        private float _elapsed;
        private bool _done = true;
        private bool _handedOut;

        public static ShakeRoutine For(float duration, float magnitude)
        {
            var routine = Spare.TryPop(out var kept) ? kept : new ShakeRoutine();
            routine._duration = duration;
            routine._magnitude = magnitude;
            routine._elapsed = 0f;
            routine._done = false;
            routine._handedOut = true;
            return routine;
        }

        public override bool MoveNext()
        {
            if (_done)
                return false;
            if (_elapsed < _duration)
            {
                // A step that fails ends the routine, as it would end an iterator.
                _done = true;
                var x = Engine.Current.EffectsRandom.Range(-1f, 1f) * _magnitude;
                if (cam is not null && !cam.GameObject.IsDestroyed)
                    cam.LocalPosition = new(x, cam.Position.Y, -1f);
                _elapsed += Engine.Current.Time.FrameLength;
                Current = Wait.NextFrame;
                _done = false;
                return true;
            }
            _done = true;
            if (cam is not null && !cam.GameObject.IsDestroyed)
                cam.LocalPosition = new(0f, cam.Position.Y, -1f);
            return false;
        }

        public override void Dispose()
        {
            if (!_handedOut)
                return;
            _handedOut = false;
            _done = true;
            Spare.Push(this);
        }
    }
}
