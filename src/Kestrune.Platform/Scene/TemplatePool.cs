namespace Kestrune.Platform;

/// <summary>
/// Destroyed copies of one template, kept to be handed out again instead of new ones. A copy comes back only
/// when its tree is still exactly the one it was made with, and goes out reset to what a new copy is: the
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
    private readonly Stack<PooledCopy> _free = new();

    private TemplatePool(GameObject template)
    {
        _template = template;
        var objects = new List<GameObject>();
        var components = new List<Component>();
        Flatten(template, objects, components);
        _objects = [.. objects];
        _components = [.. components];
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
        if (_free.TryPop(out var kept))
        {
            kept.Reset();
            return kept.Root;
        }
        var root = Cloner.Clone(_template, out var map);
        var objects = new List<GameObject>(_objects.Length);
        var components = new List<Component>(_components.Length);
        Flatten(root, objects, components);
        root.PooledCopy = new PooledCopy(this, root, [.. objects], [.. components], map);
        return root;
    }

    /// <summary>Keeps a copy that was destroyed as a whole, once the scene has let go of it.</summary>
    public void Return(PooledCopy copy)
    {
        if (copy.Intact())
            _free.Push(copy);
        else
            copy.Root.PooledCopy = null;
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

        /// <summary>Nothing moved in or out of the tree, no part was added or removed.</summary>
        public bool Intact()
        {
            var objectIndex = 0;
            var componentIndex = 0;
            return Matches(Root, ref objectIndex, ref componentIndex) && objectIndex == objects.Length && componentIndex == components.Length;
        }

        public void Reset()
        {
            for (var i = 0; i < objects.Length; i++)
                objects[i].ResetForReuse(Pool._objects[i]);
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

        private bool Matches(GameObject item, ref int objectIndex, ref int componentIndex)
        {
            if (objectIndex >= objects.Length || !ReferenceEquals(objects[objectIndex++], item))
                return false;
            var parts = item.Components;
            for (var i = 0; i < parts.Count; i++)
            {
                if (componentIndex >= components.Length || !ReferenceEquals(components[componentIndex++], parts[i]))
                    return false;
            }
            for (var i = 0; i < item.ChildCount; i++)
            {
                if (!Matches(item.GetChild(i), ref objectIndex, ref componentIndex))
                    return false;
            }
            return true;
        }
    }
}
