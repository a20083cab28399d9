namespace Kestrune.Platform;

/// <summary>
/// Destroyed copies of one template, kept to be handed out again instead of new ones. A copy comes back only
/// when its tree is still the one it was made with, but for parts of it destroyed on their own (a coin taken
/// from a course layer), which go back where they were; it goes out reset to what a new copy is: the
/// template's names, tags, switches and design values, every behaviour not yet created, so its creation,
/// enable and first-frame handlers run again. Only templates made wholly of parts that know how to be put
/// back are pooled; any other template is copied afresh every time.
/// </summary>
internal sealed class TemplatePool
{
    private readonly GameObject _template;
    private readonly GameObject[] _objects;
    private readonly Component[] _components;
    private readonly DesignValue[][] _design;
    // Per object in tree order: where its components start in the flat list, and its children's places in the object list.
    private readonly int[] _componentStart;
    private readonly int[][] _children;
    private readonly Stack<PooledCopy> _free = new();
    // Copies made ahead, between scenes, handed out only once no destroyed copy is left to reuse.
    private readonly Stack<PooledCopy> _ready = new();
    // Copies this pool still answers for, in a scene or kept, and the most that were ever out at once.
    private int _made;
    private int _highWater;

    private TemplatePool(GameObject template)
    {
        _template = template;
        var objects = new List<GameObject>();
        var components = new List<Component>();
        Flatten(template, objects, components);
        _objects = [.. objects];
        _components = [.. components];
        _componentStart = new int[_objects.Length + 1];
        _children = new int[_objects.Length][];
        var index = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < _objects.Length; i++)
            index[_objects[i]] = i;
        for (var i = 0; i < _objects.Length; i++)
        {
            _componentStart[i + 1] = _componentStart[i] + _objects[i].Components.Count;
            _children[i] = [.. _objects[i].Children.Select(child => index[child])];
        }
        Pooled = components.TrueForAll(static component => component.Reusable);
        _design = Pooled ? [.. components.Select(static component => component is Transform ? [] : DesignValue.Of(component))] : [];
    }

    /// <summary>Whether copies of this template are kept at all.</summary>
    public bool Pooled { get; }

    /// <summary>The pool for a template, or null when its copies are not kept.</summary>
    public static TemplatePool? For(Dictionary<GameObject, TemplatePool> pools, GameObject template)
    {
        // A live object handed in as a template keeps changing, so what was read from it would go stale.
        if (template.Scene is not null)
            return null;
        if (!pools.TryGetValue(template, out var pool))
            pools[template] = pool = new TemplatePool(template);
        return pool.Pooled ? pool : null;
    }

    /// <summary>A kept copy reset to new, detached and in no scene; or a new copy when none is kept.</summary>
    public GameObject Take()
    {
        GameObject root;
        if (_free.TryPop(out var kept))
        {
            kept.Reset();
            root = kept.Root;
        }
        else if (_ready.TryPop(out var ready))
        {
            root = ready.Root;
        }
        else
        {
            root = MakeCopy().Root;
        }
        _highWater = Math.Max(_highWater, _made - _free.Count - _ready.Count);
        return root;
    }

    /// <summary>Keeps a copy that was destroyed as a whole, once the scene has let go of it.</summary>
    public void Return(PooledCopy copy)
    {
        if (copy.Intact())
        {
            _free.Push(copy);
            return;
        }
        copy.Root.PooledCopy = null;
        _made--;
    }

    /// <summary>
    /// Between scenes, makes copies ahead until the pool holds twice the most that were ever out at once,
    /// each readied by <paramref name="prepare"/> for entering a scene: a run that goes on longer than any
    /// before then finds its copies made. A pool that never handed out a copy makes none.
    /// </summary>
    public void MakeAhead(Action<GameObject> prepare) => MakeReady(2 * _highWater, prepare);

    /// <summary>Makes copies ahead, readied by <paramref name="prepare"/>, until the pool answers for at least <paramref name="count"/>.</summary>
    public void MakeReady(int count, Action<GameObject> prepare)
    {
        while (_made < count)
        {
            var copy = MakeCopy();
            prepare(copy.Root);
            _ready.Push(copy);
        }
        // Room for every copy to come back, so destroying them mid-run (the course's clean-up) makes none.
        _free.EnsureCapacity(_made);
    }

    private PooledCopy MakeCopy()
    {
        var root = Cloner.Clone(_template, out var map);
        var objects = new List<GameObject>(_objects.Length);
        var components = new List<Component>(_components.Length);
        Flatten(root, objects, components);
        var copy = new PooledCopy(this, root, [.. objects], [.. components], map);
        root.PooledCopy = copy;
        _made++;
        return copy;
    }

    private static void Flatten(GameObject item, List<GameObject> objects, List<Component> components)
    {
        objects.Add(item);
        components.AddRange(item.Components);
        for (var i = 0; i < item.ChildCount; i++)
            Flatten(item.GetChild(i), objects, components);
    }

    /// <summary>One copy with its objects and components in tree order, and the pairing with the template.</summary>
    internal sealed class PooledCopy(TemplatePool pool, GameObject root, GameObject[] objects, Component[] components, CloneMap map)
    {
        public GameObject Root { get; } = root;

        public TemplatePool Pool { get; } = pool;

        /// <summary>
        /// No part was added or removed, nothing moved in or out of the tree, and every object missing from its
        /// place was destroyed there: taken out with its own subtree as it was, and in no other tree.
        /// </summary>
        public bool Intact()
        {
            for (var i = 0; i < objects.Length; i++)
            {
                var item = objects[i];
                var parts = item.Components;
                var start = Pool._componentStart[i];
                if (parts.Count != Pool._componentStart[i + 1] - start)
                    return false;
                for (var p = 0; p < parts.Count; p++)
                {
                    if (!ReferenceEquals(parts[p], components[start + p]))
                        return false;
                }
                var children = Pool._children[i];
                var inPlace = 0;
                foreach (var c in children)
                {
                    var child = objects[c];
                    if (ReferenceEquals(child.Parent, item))
                    {
                        if (inPlace >= item.ChildCount || !ReferenceEquals(item.GetChild(inPlace), child))
                            return false;
                        inPlace++;
                    }
                    else if (!child.IsDestroyed || child.Parent is not null || child.PooledCopy is not null)
                    {
                        return false;
                    }
                }
                if (inPlace != item.ChildCount)
                    return false;
            }
            return true;
        }

        public void Reset()
        {
            for (var i = 0; i < objects.Length; i++)
            {
                objects[i].ResetForReuse(Pool._objects[i]);
                if (Pool._children[i].Length > 0)
                    objects[i].RestoreChildren(objects, Pool._children[i]);
            }
            for (var i = 0; i < components.Length; i++)
            {
                var component = components[i];
                var template = Pool._components[i];
                component.SetEnabledWhileBuilding(template.Enabled);
                component.ClearForReuse();
                if (component is Transform)
                {
                    template.CopyTo(component, map);
                    continue;
                }
                foreach (var value in Pool._design[i])
                    value.Apply(component, map);
            }
        }
    }
}
