using System.Buffers;

namespace Kestrune.Platform;

/// <summary>An object of the scene: a name, a tag, an active switch, a place in the hierarchy and its components.</summary>
public sealed partial class GameObject
{
    private readonly List<Component> _components = [];
    private readonly List<GameObject> _children = [];
    private bool _activeSelf = true;

    public GameObject(string name = "Object", bool rect = false)
    {
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; private set; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene that owns this object; null for templates and objects not yet placed.</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every parent above it are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>Set when the object has been destroyed at the end of a frame (or asked to be, for templates).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyRequested { get; set; }

    /// <summary>Set on the root of a copy whose template's copies are kept for reuse once destroyed.</summary>
    internal TemplatePool.PooledCopy? PooledCopy { get; set; }

    /// <summary>Sequences started on this object; allocated on first use.</summary>
    internal List<SequenceRunner>? Sequences { get; set; }

    public int SiblingIndex => Parent is null ? (Scene?.IndexOfRoot(this) ?? 0) : Parent._children.IndexOf(this);

    public GameObject GetChild(int index) => _children[index];

    public int ChildCount => _children.Count;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
                return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component))
                return component;
        }
        return null;
    }

    public T GetRequiredComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}");

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component is Transform transform)
        {
            // A rectangle transform replaces the plain one an object starts with.
            _components[0] = transform;
            transform.CopyPlacementFrom(Transform);
            Transform = transform;
            transform.Attach(this);
            foreach (var child in _children)
                child.Transform.MarkWorldDirty();
            return transform;
        }
        _components.Add(component);
        component.Attach(this);
        Scene?.OnComponentAdded(component);
        return component;
    }

    /// <summary>Finds a descendant by a path of child names separated by '/'; "#n" picks child n.</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindChild(part);
            if (current is null)
                return null;
        }
        return current;
    }

    public GameObject? FindChild(string nameOrIndex)
    {
        if (nameOrIndex == ".")
            return this;
        if (nameOrIndex == "..")
            return Parent;
        if (nameOrIndex.Length > 1 && nameOrIndex[0] == '#' && int.TryParse(nameOrIndex.AsSpan(1), out var index))
            return index >= 0 && index < _children.Count ? _children[index] : null;
        foreach (var child in _children)
        {
            if (child.Name == nameOrIndex)
                return child;
        }
        return null;
    }

    /// <summary>The names from the outermost parent down to this object, separated by '/'.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Moves this object under a new parent (null: to the root), optionally keeping its place in the world.</summary>
    public void SetParent(GameObject? parent, bool keepWorldPlacement = true, int index = -1)
    {
        var world = Transform.Position;
        var rotation = Transform.Rotation;
        var scale = Transform.LossyScale;
        var scene = Scene;

        if (Parent is not null)
            Parent._children.Remove(this);
        else
            scene?.RemoveRoot(this);

        Parent = parent;
        if (parent is not null)
        {
            if (index < 0 || index > parent._children.Count)
                parent._children.Add(this);
            else
                parent._children.Insert(index, this);
        }
        else
            scene?.AddRoot(this, index);

        Transform.MarkWorldDirty();
        if (keepWorldPlacement)
        {
            Transform.Position = world;
            Transform.Rotation = rotation;
            Transform.SetLossyScale(scale);
        }
        RefreshActiveInHierarchy();
    }

    /// <summary>Links a child while a tree is being built, before it belongs to any scene.</summary>
    internal void AdoptWhileBuilding(GameObject child)
    {
        child.Parent = this;
        _children.Add(child);
        child.ActiveInHierarchy = child._activeSelf && ActiveInHierarchy;
    }

    internal void AddComponentWhileBuilding(Component component)
    {
        _components.Add(component);
        component.Attach(this);
    }

    internal void DetachForDestroy()
    {
        if (Parent is not null)
            Parent._children.Remove(this);
        Parent = null;
    }

    internal void RefreshActiveInHierarchy()
    {
        var now = _activeSelf && (Parent is null || Parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
            return;
        ActiveInHierarchy = now;
        Scene?.OnActiveChanged(this, now);
        // A handler run by the change may add or remove children: walk the list as it was, in a rented copy.
        var count = _children.Count;
        if (count == 0)
            return;
        var children = ArrayPool<GameObject>.Shared.Rent(count);
        try
        {
            _children.CopyTo(children);
            for (var i = 0; i < count; i++)
                children[i].RefreshActiveInHierarchy();
        }
        finally
        {
            ArrayPool<GameObject>.Shared.Return(children, clearArray: true);
        }
    }

    /// <summary>Back to the template's name, tag and switch, not destroyed, in no scene; the tree itself is unchanged.</summary>
    internal void ResetForReuse(GameObject template)
    {
        Name = template.Name;
        Tag = template.Tag;
        _activeSelf = template._activeSelf;
        IsDestroyed = false;
        DestroyRequested = false;
        Scene = null;
    }

    /// <summary>Puts a reused copy's children back as its template has them, those destroyed on their own among them.</summary>
    internal void RestoreChildren(GameObject[] objects, int[] children)
    {
        _children.Clear();
        foreach (var index in children)
        {
            var child = objects[index];
            child.Parent = this;
            _children.Add(child);
        }
    }

    internal void SetActiveWhileBuilding(bool value)
    {
        _activeSelf = value;
        ActiveInHierarchy = value && (Parent is null || Parent.ActiveInHierarchy);
    }

    public override string ToString() => Path;
}
