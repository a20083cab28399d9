using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// The live objects of the running scene: their hierarchy, lookup, creation from templates and
/// end-of-frame destruction, and the lists of behaviours the frame visits.
/// </summary>
public sealed partial class Scene
{
    private readonly List<GameObject> _roots = [];
    private readonly List<GameObject> _destroyQueue = [];
    private readonly BehaviourList _pendingFirstFrame = new();
    private readonly BehaviourList _frame = new();
    private readonly BehaviourList _afterFrame = new();
    private readonly BehaviourList _physicsStep = new();
    private readonly List<Camera> _cameras = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<WorldPicture> _pictures = [];
    private readonly Dictionary<GameObject, TemplatePool> _pools = new(ReferenceEqualityComparer.Instance);
    private readonly List<TemplatePool.PooledCopy> _released = [];
    private readonly Action<GameObject> _prepareCopy;
    // Snapshots of trees for activation and destruction, whose handlers may come back in; kept, so walking a tree makes no garbage.
    private readonly Stack<List<GameObject>> _treeLists = new();
    private bool _destroyedThisFrame;

    internal Scene(Engine engine)
    {
        Engine = engine;
        Physics = new PhysicsWorld(this);
        _prepareCopy = PrepareCopy;
    }

    public Engine Engine { get; }

    public string Name { get; internal set; } = "";

    public IReadOnlyList<GameObject> Roots => _roots;

    internal PhysicsWorld Physics { get; }

    /// <summary>The first enabled camera on an active object.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in _cameras)
            {
                if (camera.IsActiveAndEnabled)
                    return camera;
            }
            return null;
        }
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Pictures drawn in the world beside the objects, which are none of them (see <see cref="WorldPicture"/>); emptied with the scene.</summary>
    public IList<WorldPicture> Pictures => _pictures;

    /// <summary>
    /// Where the object is drawn now: one moved by physics between its last two steps, as the renderer draws
    /// it, anything else where its transform is.
    /// </summary>
    public (Vector2 Position, float Rotation) DrawnPose(Transform transform)
    {
        if (Physics.TryGetInterpolatedPose(transform, out var position, out var rotation))
            return (position, rotation);
        var world = transform.Position;
        return (new Vector2(world.X, world.Y), transform.Rotation);
    }

    /// <summary>The first object, in hierarchy order, with the tag that is active together with all its parents.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindWithTag(root, tag);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var result = new List<GameObject>();
        FindAllWithTag(tag, result);
        return result;
    }

    /// <summary>Fills the list (emptied first) with the active objects with the tag, in hierarchy order; allocates nothing once it has grown.</summary>
    public void FindAllWithTag(string tag, List<GameObject> result)
    {
        result.Clear();
        for (var i = 0; i < _roots.Count; i++)
            CollectWithTag(_roots[i], tag, result);
    }

    /// <summary>The first component of the type on any object, in the order <see cref="FindAll{T}"/> gives; allocates nothing.</summary>
    public T? FindFirst<T>() where T : Component
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            if (FindFirst<T>(_roots[i]) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Finds an object by its path of names from a root object ("Canvas/Game/Ammo"); "#n" picks child n.</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name != rootName)
                continue;
            if (slash < 0)
                return root;
            var found = root.Find(path[(slash + 1)..]);
            if (found is not null)
                return found;
        }
        return null;
    }

    public IEnumerable<T> FindAll<T>() where T : Component
    {
        foreach (var root in _roots)
        {
            foreach (var found in Descendants(root))
            {
                foreach (var component in found.Components)
                {
                    if (component is T match)
                        yield return match;
                }
            }
        }
    }

    /// <summary>A copy of the template at the template's own placement, with no parent.</summary>
    public GameObject Instantiate(GameObject template) => Instantiate(template, null);

    /// <summary>A copy of the template as the last child of the parent, its placement taken relative to the parent.</summary>
    public GameObject Instantiate(GameObject template, GameObject? parent)
    {
        var copy = NewCopy(template);
        Attach(copy, parent);
        copy.Transform.MarkWorldDirty();
        Activate(copy);
        return copy;
    }

    /// <summary>A copy of the template at a world position and rotation, optionally under a parent.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, float rotation, GameObject? parent = null)
    {
        var copy = NewCopy(template);
        Attach(copy, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        Activate(copy);
        return copy;
    }

    /// <summary>A new empty object in this scene.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var created = new GameObject(name);
        Attach([created], parent);
        Activate(created);
        return created;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject target)
    {
        if (target.DestroyRequested || target.IsDestroyed)
            return;
        target.DestroyRequested = true;
        _destroyQueue.Add(target);
    }

    internal int IndexOfRoot(GameObject root) => _roots.IndexOf(root);

    internal void RemoveRoot(GameObject root) => _roots.Remove(root);

    internal void AddRoot(GameObject root, int index)
    {
        if (index < 0 || index > _roots.Count)
            _roots.Add(root);
        else
            _roots.Insert(index, root);
    }

    /// <summary>Replaces everything with copies of the scene's root templates.</summary>
    internal void Build(string name, IReadOnlyList<GameObject> rootTemplates)
    {
        Clear();
        MakeCopiesAhead();
        Name = name;
        var copies = Cloner.Clone(rootTemplates);
        Attach(copies, null);
        Activate(copies);
    }

    internal void Clear()
    {
        foreach (var root in _roots.ToArray())
            DestroyNow(root);
        _roots.Clear();
        _destroyQueue.Clear();
        _pendingFirstFrame.Clear();
        _frame.Clear();
        _afterFrame.Clear();
        _physicsStep.Clear();
        _cameras.Clear();
        _canvases.Clear();
        _pictures.Clear();
        _releaseAfterStep.Clear();
        _animated.Clear();
        ClearWidgets();
        Engine.Sequences.Clear();
        Physics.Reset();
        // Templates outlive scenes, and so do the copies kept of them: the next scene's shots reuse them too.
        for (var i = 0; i < _released.Count; i++)
            _released[i].Pool.Return(_released[i]);
        _released.Clear();
    }

    /// <summary>Between scenes, each kept template's pool makes the copies the next scene may need, ready to enter it.</summary>
    private void MakeCopiesAhead()
    {
        foreach (var pool in _pools.Values)
            pool.MakeAhead(_prepareCopy);
    }

    /// <summary>
    /// Makes copies of the template now, ready to enter a scene, until at least <paramref name="count"/> exist:
    /// for a template play may first need mid-run (a rare course layer), so that copying it then makes nothing.
    /// Templates whose copies are not kept are left alone.
    /// </summary>
    public void KeepReady(GameObject template, int count)
    {
        TemplatePool.For(_pools, template)?.MakeReady(count, _prepareCopy);
    }

    private void PrepareCopy(GameObject root)
    {
        PrepareParts(root);
        Physics.PrepareKept(root);
    }

    private static void PrepareParts(GameObject item)
    {
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
            components[i].PrepareAhead();
        for (var i = 0; i < item.ChildCount; i++)
            PrepareParts(item.GetChild(i));
    }

    /// <summary>A copy of a template: a destroyed one put back to new when the template's copies are kept, else a fresh one.</summary>
    private GameObject NewCopy(GameObject template) =>
        TemplatePool.For(_pools, template)?.Take() ?? Cloner.Clone([template])[0];

    private void Attach(IReadOnlyList<GameObject> copies, GameObject? parent)
    {
        foreach (var copy in copies)
            Attach(copy, parent);
    }

    private void Attach(GameObject copy, GameObject? parent)
    {
        if (parent is null)
            _roots.Add(copy);
        else
            parent.AdoptWhileBuilding(copy);
        AttachTree(copy);
    }

    private void AttachTree(GameObject item)
    {
        item.Scene = this;
        item.SetActiveWhileBuilding(item.ActiveSelf);
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
            Register(components[i]);
        for (var i = 0; i < item.ChildCount; i++)
            AttachTree(item.GetChild(i));
    }

    private void Activate(IReadOnlyList<GameObject> copies)
    {
        foreach (var copy in copies)
            Activate(copy);
    }

    /// <summary>Tells the tree's objects, as the tree stood before the first handler ran, that they are live.</summary>
    private void Activate(GameObject copy)
    {
        var items = TreeOf(copy);
        try
        {
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.ActiveInHierarchy && !item.IsDestroyed)
                    OnActiveChanged(item, true);
            }
        }
        finally
        {
            items.Clear();
            _treeLists.Push(items);
        }
    }

    /// <summary>The tree in order, in a kept list to hand back with <see cref="Stack{T}.Push"/> on <see cref="_treeLists"/> once cleared.</summary>
    private List<GameObject> TreeOf(GameObject root)
    {
        var items = _treeLists.TryPop(out var kept) ? kept : [];
        Collect(root, items);
        return items;
    }

    private static void Collect(GameObject item, List<GameObject> items)
    {
        items.Add(item);
        for (var i = 0; i < item.ChildCount; i++)
            Collect(item.GetChild(i), items);
    }

    internal void OnComponentAdded(Component component)
    {
        Register(component);
        if (component.GameObject.ActiveInHierarchy)
            GoLive(component);
    }

    private void Register(Component component)
    {
        if (component is IAnimated)
            _animated.Add(component);
        component.PrepareAhead();
        switch (component)
        {
            case Behaviour behaviour:
                var handlers = HandlerSet.Of(behaviour.GetType());
                _pendingFirstFrame.Add(behaviour);
                // Bit tests, not HasFlag: that boxes until the code is fully optimised, and copies are made mid-run.
                if ((handlers & Handlers.Frame) != 0)
                    _frame.Add(behaviour);
                if ((handlers & Handlers.AfterFrame) != 0)
                    _afterFrame.Add(behaviour);
                if ((handlers & Handlers.PhysicsStep) != 0)
                    _physicsStep.Add(behaviour);
                break;
            case Camera camera:
                _cameras.Add(camera);
                break;
            case Canvas canvas:
                _canvases.Add(canvas);
                break;
        }
    }

    /// <summary>The object became active or inactive in the hierarchy; its children are told separately.</summary>
    internal void OnActiveChanged(GameObject item, bool active)
    {
        if (item.IsDestroyed)
            return;
        var components = item.Components;
        if (active)
        {
            for (var i = 0; i < components.Count; i++)
                GoLive(components[i]);
            return;
        }
        Engine.Sequences.StopAll(item);
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is Behaviour { Created: true, Enabled: true, EnableNotified: true } behaviour)
            {
                behaviour.EnableNotified = false;
                Call(behaviour, static b => b.OnDisable(), "OnDisable");
            }
            else if (component is not Behaviour && component.Enabled)
                component.OnLiveChanged(false);
        }
    }

    private void GoLive(Component component)
    {
        if (component is not Behaviour behaviour)
        {
            if (component.Enabled)
                component.OnLiveChanged(true);
            return;
        }
        if (!behaviour.Created)
        {
            behaviour.Created = true;
            Call(behaviour, static b => b.OnCreate(), "OnCreate");
        }
        // The creation handler may have switched the object or the behaviour off again.
        if (behaviour.Enabled && behaviour.GameObject.ActiveInHierarchy && !behaviour.EnableNotified)
        {
            behaviour.EnableNotified = true;
            Call(behaviour, static b => b.OnEnable(), "OnEnable");
        }
    }

    internal void OnComponentEnabledChanged(Component component)
    {
        if (!component.GameObject.ActiveInHierarchy || component.GameObject.IsDestroyed)
            return;
        if (component is not Behaviour behaviour)
        {
            component.OnLiveChanged(component.Enabled);
            return;
        }
        if (!behaviour.Created)
            return;
        if (behaviour.Enabled && !behaviour.EnableNotified)
        {
            behaviour.EnableNotified = true;
            Call(behaviour, static b => b.OnEnable(), "OnEnable");
        }
        else if (!behaviour.Enabled && behaviour.EnableNotified)
        {
            behaviour.EnableNotified = false;
            Call(behaviour, static b => b.OnDisable(), "OnDisable");
        }
    }

    internal static IEnumerable<GameObject> Descendants(GameObject root)
    {
        yield return root;
        for (var i = 0; i < root.Children.Count; i++)
        {
            foreach (var item in Descendants(root.Children[i]))
                yield return item;
        }
    }

    private static GameObject? FindWithTag(GameObject item, string tag)
    {
        if (!item.ActiveInHierarchy || item.IsDestroyed)
            return null;
        if (item.Tag == tag)
            return item;
        var children = item.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindWithTag(children[i], tag);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static void CollectWithTag(GameObject item, string tag, List<GameObject> result)
    {
        if (!item.ActiveInHierarchy || item.IsDestroyed)
            return;
        if (item.Tag == tag)
            result.Add(item);
        for (var i = 0; i < item.ChildCount; i++)
            CollectWithTag(item.GetChild(i), tag, result);
    }

    private static T? FindFirst<T>(GameObject item) where T : Component
    {
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match)
                return match;
        }
        for (var i = 0; i < item.ChildCount; i++)
        {
            if (FindFirst<T>(item.GetChild(i)) is { } found)
                return found;
        }
        return null;
    }
}
