namespace Kestrune.Platform;

/// <summary>
/// Game logic attached to an object. The engine calls the handlers a behaviour overrides, in the
/// order of the frame (see <see cref="Engine.Frame"/>); menus and clip events call its public
/// parameterless methods by name.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool EnableNotified { get; set; }

    internal override bool Reusable => FreshFields.Of(GetType()).Reusable;

    internal override void ClearForReuse()
    {
        FreshFields.Of(GetType()).Restore(this);
        Created = false;
        Started = false;
        EnableNotified = false;
    }

    /// <summary>Once, when the object is first active in a scene: after the whole tree has been built.</summary>
    /// <summary>The object's list of sequences, which a behaviour may start mid-run (a coin's pop), is made now.</summary>
    internal override void PrepareAhead() => GameObject.Sequences ??= new List<SequenceRunner>(4);

    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    /// <summary>Once, before the first every-frame handler, in the first frame the behaviour is enabled and active.</summary>
    protected internal virtual void OnFirstFrame() { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnAfterFrame() { }

    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnContactBegin(Collider other) { }

    protected internal virtual void OnContactEnd(Collider other) { }

    /// <summary>The pointer went down on this object's picture, interface area or collider.</summary>
    protected internal virtual void OnPointerPressed() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a sequence owned by this behaviour's object; its first step runs inside this call.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => GameObject.StartSequence(routine);

    /// <summary>Starts the sequence returned by a parameterless method of this object's behaviours.</summary>
    public Sequence StartSequence(string methodName) => GameObject.StartSequence(methodName);

    public void StopSequence(Sequence sequence) => GameObject.StopSequence(sequence);

    protected static GameObject Instantiate(GameObject template) => Engine.Current.Scene.Instantiate(template);

    protected static GameObject Instantiate(GameObject template, GameObject? parent) => Engine.Current.Scene.Instantiate(template, parent);

    protected static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, float rotation, GameObject? parent = null) =>
        Engine.Current.Scene.Instantiate(template, position, rotation, parent);

    protected static void Destroy(GameObject target) => Engine.Current.Scene.Destroy(target);
}
