namespace Kestrune.Platform;

public sealed partial class Scene
{
    internal void RunPhysicsStepHandlers() => RunStarted(_physicsStep, static b => b.OnPhysicsStep(), "OnPhysicsStep");

    internal void RunFirstFrameHandlers()
    {
        // The count is fixed up front: with 5 pending, a sixth added by a handler waits for the
        // next call.
        var count = _pendingFirstFrame.Count;
        var anyStarted = false;
        for (var i = 0; i < count; i++)
        {
            var behaviour = _pendingFirstFrame[i];
            // Behaviours passed over here stay in the list, so one that is inactive now gets its
            // first frame once it is active.
            if (behaviour.Started || !behaviour.Created || !behaviour.IsActiveAndEnabled)
                continue;
            // Set before the call, so a handler that throws still counts as started and is not run
            // again.
            behaviour.Started = true;
            anyStarted = true;
            Call(behaviour, static b => b.OnFirstFrame(), "OnFirstFrame");
        }
        if (anyStarted)
            _pendingFirstFrame.RemoveStarted();
    }

    internal void RunFrameHandlers() => RunStarted(_frame, static b => b.OnFrame(), "OnFrame");

    internal void RunAfterFrameHandlers() => RunStarted(_afterFrame, static b => b.OnAfterFrame(), "OnAfterFrame");

    /// <summary>
    /// Hands a contact notice to the behaviours on the collider's own object. A behaviour made since the last
    /// first-frame pass has its first frame now, with everything else waiting for one: what they set up there
    /// must be in place before any of them reacts.
    /// </summary>
    internal void DispatchContact(Collider self, Collider other, bool begins)
    {
        var components = self.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { Created: true } behaviour || !behaviour.IsActiveAndEnabled)
                continue;
            if (!behaviour.Started)
            {
                // Everything made with it has its first frame too, as it would have before a frame's handlers.
                RunFirstFrameHandlers();
                if (!behaviour.IsActiveAndEnabled)
                    continue;
            }
            try
            {
                if (begins)
                    behaviour.OnContactBegin(other);
                else
                    behaviour.OnContactEnd(other);
            }
            catch (Exception error)
            {
                Engine.ReportError($"{behaviour}.{(begins ? "OnContactBegin" : "OnContactEnd")}", error);
            }
        }
    }

    internal void DispatchPointerPressed(GameObject target)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { Created: true } behaviour && behaviour.IsActiveAndEnabled)
                Call(behaviour, static b => b.OnPointerPressed(), "OnPointerPressed");
        }
    }

    /// <summary>Destroys what was asked to be destroyed during the frame.</summary>
    internal void FlushDestroyed()
    {
        // Destruction handlers may ask for more destruction; those go in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
            DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        // Stays false when nothing was destroyed since the last sweep, which spares an idle frame
        // the list scans.
        if (!_destroyedThisFrame)
            return;
        _destroyedThisFrame = false;
        _pendingFirstFrame.RemoveDestroyed();
        _frame.RemoveDestroyed();
        _afterFrame.RemoveDestroyed();
        _physicsStep.RemoveDestroyed();
        _cameras.RemoveAll(static c => c.GameObject.IsDestroyed);
        _canvases.RemoveAll(static c => c.GameObject.IsDestroyed);
        _animated.RemoveAll(static c => c.GameObject.IsDestroyed);
        // Only now is a destroyed copy out of every list of the scene, so only now can it be handed out again.
        for (var i = 0; i < _released.Count; i++)
            _released[i].Pool.Return(_released[i]);
        _released.Clear();
    }

    private void DestroyNow(GameObject target)
    {
        // A parent and its child may both be queued; if the parent goes first, the child is
        // already destroyed when its turn comes.
        if (target.IsDestroyed)
            return;
        _destroyedThisFrame = true;
        // Read before any handler runs, because an OnDisable below may switch the object off.
        var wasActive = target.ActiveInHierarchy;
        // A snapshot with parents before children, so handlers that change the hierarchy do not
        // disturb this walk.
        var items = TreeOf(target);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            Engine.Sequences.StopAll(item);
            var components = item.Components;
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (component is Behaviour behaviour)
                {
                    if (behaviour.EnableNotified && wasActive)
                    {
                        // Cleared before the call, so a handler that deactivates its own object
                        // does not get OnDisable a second time.
                        behaviour.EnableNotified = false;
                        Call(behaviour, static b => b.OnDisable(), "OnDisable");
                    }
                    // A behaviour that never went live had no OnCreate, so it gets no OnDestroy
                    // either.
                    if (behaviour.Created)
                        Call(behaviour, static b => b.OnDestroy(), "OnDestroy");
                }
                else if (component.Enabled && item.ActiveInHierarchy)
                    component.OnLiveChanged(false);
                component.OnRemoved();
            }
            item.IsDestroyed = true;
        }
        // Emptied before it goes back, since TreeOf appends to whatever list it pops.
        items.Clear();
        _treeLists.Push(items);
        if (target.Parent is null)
            _roots.Remove(target);
        target.DetachForDestroy();
        if (target.PooledCopy is { } pooled)
            _released.Add(pooled);
    }

    private void RunStarted(BehaviourList list, Action<Behaviour> handler, string name)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = list[i];
            // Tested at the moment of the visit, so a behaviour switched off by an earlier handler
            // in the same pass is skipped.
            if (behaviour.Started && behaviour.IsActiveAndEnabled)
                Call(behaviour, handler, name);
        }
    }

    private void Call(Behaviour behaviour, Action<Behaviour> handler, string name)
    {
        try
        {
            handler(behaviour);
        }
        catch (Exception error)
        {
            Engine.ReportError($"{behaviour}.{name}", error);
        }
    }
}
