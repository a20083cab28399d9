namespace Kestrune.Platform;

/// <summary>A part of an object: a transform, a body, a collider, a picture, a sound source or a behaviour.</summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; private set; } = null!;

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    /// <summary>The engine running the scene this component belongs to.</summary>
    public Engine Engine => GameObject.Scene?.Engine ?? Engine.Current;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            GameObject?.Scene?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object that is active together with all its parents.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    internal void Attach(GameObject owner) => GameObject = owner;

    internal void SetEnabledWhileBuilding(bool value) => _enabled = value;

    /// <summary>Copies design state into a fresh component of the same type; references inside the copied tree are remapped.</summary>
    internal virtual void CopyTo(Component target, CloneMap map) => FieldCopier.CopyPublicFields(this, target, map);

    /// <summary>Whether a destroyed copy of this kind of part can be put back to new and used again.</summary>
    internal virtual bool Reusable => false;

    /// <summary>Puts back the state a new copy has before its design values are copied in.</summary>
    internal virtual void ClearForReuse()
    {
    }

    /// <summary>
    /// Makes what the part would otherwise make the first time it works mid-run (a clip's binding, room for a
    /// burst): called as it enters a scene, switched on or not, and for copies made ahead between scenes.
    /// </summary>
    internal virtual void PrepareAhead()
    {
    }

    /// <summary>Called by the scene when the component starts or stops taking part (enabled and active, or not).</summary>
    internal virtual void OnLiveChanged(bool live)
    {
    }

    /// <summary>Called once when the component's object is destroyed, after it stopped taking part.</summary>
    internal virtual void OnRemoved()
    {
    }

    public override string ToString() => $"{GameObject?.Path}:{GetType().Name}";
}
