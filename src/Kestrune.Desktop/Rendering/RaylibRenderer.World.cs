/*
 * Turns the scene's active objects and free-standing pictures into one sorted list and draws it
 * through the camera. DrawWorld empties the list, Collect walks the hierarchy and Add stores each
 * item with a sort key, then the keys are sorted and the items drawn in that order. It runs in the
 * measuring pass as well as the drawing pass, so each run gathers afresh into the shared arrays.
 * DrawParticles also serves the interface, which passes its canvas matrix as the view.
 */
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Desktop;

/// <summary>The world through the main camera: sprites and particles by sorting order, then hierarchy order, each body between its last two physics steps.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    private void DrawWorld(Engine engine, Camera camera)
    {
        // Set before Collect, which reads both fields to place physics bodies.
        _physics = engine.Scene.Physics;
        _alpha = _physics.Alpha;
        _itemCount = 0;
        var roots = engine.Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            Collect(roots[i], Matrix3x2.Identity);
        var pictures = engine.Scene.Pictures;
        for (var i = 0; i < pictures.Count; i++)
        {
            // Added after the hierarchy, so at an equal sorting order a picture lands over the
            // objects.
            if (pictures[i] is { Visible: true, Sprite: not null } picture)
                Add(new WorldItem(picture.SortingOrder, _itemCount, null, null, Matrix3x2.CreateRotation(Angles.ToRadians(picture.Rotation)) * Matrix3x2.CreateTranslation(picture.Position), picture));
        }
        // Only the keys in use are sorted; entries past the count are left from earlier passes.
        var order = _order.AsSpan(0, _itemCount);
        order.Sort();

        var centre = camera.Transform.Position;
        var pixelsPerUnit = _designHeight / (2f * MathF.Max(camera.OrthographicSize, 1e-4f));
        // Camera centre to the origin, world units to design pixels with Y turned downwards, then
        // to the picture's middle. A design height of 1080 and an OrthographicSize of 5 give 108
        // pixels per unit.
        var view = Matrix3x2.CreateTranslation(-centre.X, -centre.Y)
            * Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit)
            * Matrix3x2.CreateTranslation(_designWidth / 2f, _designHeight / 2f) * _toArea;
        for (var i = 0; i < order.Length; i++)
        {
            // The key's low half is the item's index, as the items themselves stay unsorted.
            ref var item = ref _items[(int)(order[i] & uint.MaxValue)];
            if (item.Renderer is { Sprite: { } sprite } renderer)
            {
                var natural = sprite.Size;
                var size = renderer.DrawSize;
                var stretch = Matrix3x2.CreateScale(natural.X == 0f ? 1f : size.X / natural.X, natural.Y == 0f ? 1f : size.Y / natural.Y);
                DrawPicture(engine, sprite, stretch * item.World * view, renderer.Color);
            }
            else if (item.Picture is { Sprite: { } pictured } picture)
            {
                var natural = pictured.Size;
                var size = picture.DrawSize;
                var stretch = Matrix3x2.CreateScale(natural.X == 0f ? 1f : size.X / natural.X, natural.Y == 0f ? 1f : size.Y / natural.Y);
                DrawPicture(engine, pictured, stretch * item.World * view, picture.Color);
            }
            else if (item.Particles is { } particles)
            {
                DrawParticles(engine, particles, view);
            }
            // Written through the ref, this empties the slot, so the reused array does not keep
            // scene objects alive.
            item = default;
        }
    }

    /// <summary>Gathers what the world pass draws; <paramref name="correction"/> moves an interpolated body's subtree to its drawn pose.</summary>
    private void Collect(GameObject item, Matrix3x2 correction)
    {
        if (!item.ActiveInHierarchy || item.IsDestroyed)
            return;
        // One look through the parts for the two that change how the object is drawn, the canvas and the body.
        var components = item.Components;
        var hasBody = false;
        for (var i = 0; i < components.Count; i++)
        {
            // Leaves out the whole subtree, even under a disabled canvas; DrawInterface handles
            // canvases.
            if (components[i] is Canvas)
                return;
            hasBody |= components[i] is RigidBody;
        }
        var transform = item.Transform;
        if (hasBody && _physics!.TryGetInterpolatedPose(transform, _alpha, out var position, out var rotation))
        {
            var actual = transform.Position;
            var fromActual = Matrix3x2.CreateTranslation(-actual.X, -actual.Y) * Matrix3x2.CreateRotation(-Angles.ToRadians(transform.Rotation));
            // Replaces the inherited correction rather than adding to it. With no rotation, a body
            // at x 4 drawn at 3.5 takes its child from 5 to 4.5.
            correction = fromActual * Matrix3x2.CreateRotation(Angles.ToRadians(rotation)) * Matrix3x2.CreateTranslation(position);
        }
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case SpriteRenderer { Enabled: true, Sprite: not null } renderer:
                    Add(new WorldItem(renderer.SortingOrder, _itemCount, renderer, null, transform.WorldMatrix * correction));
                    break;
                case ParticleSystem { Enabled: true, IsAlive: true } particles:
                    // Identity, because DrawParticles places particles by their own positions and
                    // the view alone.
                    Add(new WorldItem(particles.SortingOrder, _itemCount, null, particles, Matrix3x2.Identity));
                    break;
            }
        }
        var children = item.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], correction);
    }

    private void Add(WorldItem item)
    {
        if (_itemCount == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            // The items' length is already doubled here, so both arrays stay equally long.
            Array.Resize(ref _order, _items.Length);
        }
        // Order 2 with sequence 5 gives 2 * 2^32 + 5; a negative order keeps its sign and sorts
        // first.
        _order[_itemCount] = (long)item.Order << 32 | (uint)item.Sequence;
        _items[_itemCount++] = item;
    }

    private void DrawParticles(Engine engine, ParticleSystem system, Matrix3x2 view)
    {
        var sprite = system.Sprite ?? ParticleSquare;
        // The longer side becomes the particle's size: a 2 by 1 sprite at size 0.5 is drawn 0.5 by
        // 0.25. The floor prevents division by zero.
        var natural = MathF.Max(MathF.Max(sprite.Size.X, sprite.Size.Y), 1e-6f);
        foreach (ref readonly var particle in system.Particles)
        {
            if (particle.Color.A <= 0f || particle.Size <= 0f)
                continue;
            var placement = Matrix3x2.CreateScale(particle.Size / natural)
                * Matrix3x2.CreateRotation(Angles.ToRadians(particle.Rotation))
                * Matrix3x2.CreateTranslation(particle.Position);
            DrawPicture(engine, sprite, placement * view, particle.Color);
        }
    }
}
