using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// A pickup's end as a sequence: its picture off if asked, its parent's clip played at once, the parent
/// destroyed 0.7 s later. Finished ones are kept and handed out again, so taking a pickup makes no garbage.
/// </summary>
internal sealed class PickupEnd : KeptRoutine
{
    private const int First = 0;
    private const int Played = 1;
    private const int Done = 2;

    // Per thread: each engine runs its frames on one thread, and tests run engines side by side.
    [ThreadStatic]
    private static Stack<PickupEnd>? _spare;

    private Behaviour _pickup = null!;
    private string _clip = "";
    private bool _hidePicture;
    private GameObject? _parent;
    private int _step = Done;

    public static PickupEnd For(Behaviour pickup, string clip, bool hidePicture)
    {
        var routine = _spare is { Count: > 0 } spare ? spare.Pop() : new PickupEnd();
        routine._pickup = pickup;
        routine._clip = clip;
        routine._hidePicture = hidePicture;
        routine._parent = null;
        routine._step = First;
        return routine;
    }

    public override bool MoveNext()
    {
        switch (_step)
        {
            case First:
                // A first step that fails ends the routine, as it would end an iterator.
                _step = Done;
                if (_hidePicture && _pickup.GetComponent<SpriteRenderer>() is { } picture)
                    picture.Enabled = false;
                _parent = _pickup.GameObject.Parent;
                _parent?.GetComponent<Animation>()?.Play(_clip);
                Current = Wait.Seconds(0.7f);
                _step = Played;
                return true;
            case Played:
                _step = Done;
                if (_parent is not null)
                    Engine.Current.Scene.Destroy(_parent);
                return false;
            default:
                return false;
        }
    }

    public override void Dispose()
    {
        if (_pickup is null)
            return;
        _step = Done;
        _pickup = null!;
        _parent = null;
        (_spare ??= new Stack<PickupEnd>()).Push(this);
    }
}
