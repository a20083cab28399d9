using System.Numerics;
using Kestrune.Platform;
using Raylib_cs;
using Image = Kestrune.Platform.Image;
using PlatformColor = Kestrune.Platform.Color;

namespace Kestrune.Desktop;

/// <summary>
/// Draws the scene into the fixed-size game picture: the world through the main camera (sprites and
/// particles by sorting order, then hierarchy order), then each interface canvas by its sorting order.
/// Objects moved by physics are drawn between their last two steps, so motion is smooth at any refresh rate.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IDisposable
{
    /// <summary>
    /// Drawn for particle systems that have no sprite of their own; it names no image file, so
    /// DrawPicture takes it straight to the painter's shapes.
    /// </summary>
    private static readonly Sprite ParticleSquare = new()
    {
        Path = "(particle)",
        Shapes = [new Shape { Kind = ShapeKind.Rect, Size = Vector2.One }],
    };

    private readonly VectorPainter _painter;
    private readonly TextPainter _text;
    private readonly Dictionary<Sprite, Texture2D?> _images = [];
    private readonly List<(Canvas Canvas, int Sequence)> _canvases = [];
    private readonly List<ParticleSystem> _canvasParticles = [];
    private WorldItem[] _items = new WorldItem[256];

    // The drawing order as numbers: sorting order above, the order gathered below. Sorting these moves no
    // references, where sorting the items themselves paid the collector's bookkeeping on every swap.
    private long[] _order = new long[256];
    /// <summary>
    /// Counts the items gathered so far and so also gives the next item its sequence number, which
    /// must equal its index in _items.
    /// </summary>
    private int _itemCount;
    private readonly ClipStack _clips;

    // The focus ring's distance from the element and its width, in reference pixels.
    private const float FocusRingGap = 10f;
    private const float FocusRingWidth = 7f;

    // The hover outline lies closer and is thinner than the focus ring.
    private const float HoverOutlineGap = 3f;
    private const float HoverOutlineWidth = 4f;
    private PhysicsWorld? _physics;
    private float _alpha;
    private PlatformColor _ground;
    private int _imagesDrawn;

    public RaylibRenderer(int width, int height, TextPainter text)
    {
        Width = width;
        Height = height;
        _text = text;
        _painter = new VectorPainter(width, height);
        // The painter's shapes go out in batches; whatever else draws must send them first.
        _text.Painter = _painter;
        _clips = new ClipStack(_painter);
        Target = ColourTarget.Load(width, height);
        Raylib.SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
    }

    public int Width { get; }
    public int Height { get; }
    public RenderTexture2D Target { get; }

    /// <summary>What the last <see cref="Render"/> drew, by kind.</summary>
    /// <summary>The font the game's texts are drawn in.</summary>
    public Font TextFont => _text.Font;

    /// <summary>
    /// Puts together three counters that Render resets at its start: the painter's, the text lines
    /// and the images, so the value is complete only once Render has returned.
    /// </summary>
    public DrawCounts Counts => _painter.Counts with { Texts = _text.Lines, Images = _imagesDrawn };

    /// <summary>
    /// The ground of the last picture, for the window's bars: the course's colour under whatever plain layers
    /// covered all of it (a menu's dim, a fade), or a full-picture ad's.
    /// </summary>
    public Raylib_cs.Color Backdrop { get; private set; } = Raylib_cs.Color.Black;

    /// <summary>While set, every shape, text and image drawn is added to it, in drawing order.</summary>
    public DrawRecord? Record
    {
        get => _painter.Record;
        set
        {
            // Both painters get the same record, so shapes and texts land in one list; DrawPicture
            // adds its images through the getter above.
            _painter.Record = value;
            _text.Record = value;
        }
    }

    public void Render(Engine engine)
    {
        _painter.Counts = default;
        _text.Lines = 0;
        _imagesDrawn = 0;
        var scene = engine.Scene;
        var camera = scene.MainCamera;
        var background = camera is null ? PlatformColor.Black : camera.BackgroundColor with { A = 1f };
        _ground = background;
        Raylib.BeginTextureMode(Target);
        Raylib.ClearBackground(VectorPainter.Multiply(background, PlatformColor.White));
        Rlgl.DisableBackfaceCulling();
        // Alpha blends colour as usual but keeps the picture opaque, so the window and screenshots see no holes.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        if (camera is not null)
            DrawWorld(engine, camera);
        DrawInterface(engine);
        // NOTE: last, over the game's own interface: an ad covers everything but never the other way round.
        if (engine.Services.AdScreen is { } ads)
            DrawAds(engine, ads.View);
        _painter.Flush();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Backdrop = VectorPainter.Multiply(_ground, PlatformColor.White);
    }

    public void Dispose()
    {
        // Files that failed to load are kept as null and have nothing to unload.
        foreach (var texture in _images.Values)
        {
            if (texture is { } loaded)
                Raylib.UnloadTexture(loaded);
        }
        _images.Clear();
        _painter.Dispose();
        _text.Dispose();
        Raylib.UnloadRenderTexture(Target);
    }

    private void DrawWorld(Engine engine, Camera camera)
    {
        _physics = engine.Scene.Physics;
        _alpha = _physics.Alpha;
        _itemCount = 0;
        var roots = engine.Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            Collect(roots[i], Matrix3x2.Identity);
        var order = _order.AsSpan(0, _itemCount);
        order.Sort();

        var centre = camera.Transform.Position;
        // OrthographicSize is half the visible height in world units: at a height of 1080 and a
        // size of 5, one unit is 108 pixels. The lower bound keeps a size of zero or less from
        // dividing by zero or turning the view over.
        var pixelsPerUnit = Height / (2f * MathF.Max(camera.OrthographicSize, 1e-4f));
        // Moves the camera's position to the origin, scales with y turned downward, then shifts to
        // the middle of the picture. With 108 pixels per unit and a height of 1080, a point one
        // unit above the camera lands at y = 540 - 108 = 432.
        var view = Matrix3x2.CreateTranslation(-centre.X, -centre.Y)
            * Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit)
            * Matrix3x2.CreateTranslation(Width / 2f, Height / 2f);
        for (var i = 0; i < order.Length; i++)
        {
            // The low 32 bits of the sorted number are the item's sequence, which is its index in
            // _items.
            ref var item = ref _items[(int)(order[i] & uint.MaxValue)];
            if (item.Renderer is { Sprite: { } sprite } renderer)
            {
                var natural = sprite.Size;
                var size = renderer.DrawSize;
                // Stretches the sprite from its natural size to the size the renderer asks for. A
                // side of natural length zero keeps scale 1, as there is nothing to divide by.
                var stretch = Matrix3x2.CreateScale(natural.X == 0f ? 1f : size.X / natural.X, natural.Y == 0f ? 1f : size.Y / natural.Y);
                DrawPicture(engine, sprite, stretch * item.World * view, renderer.Color);
            }
            else if (item.Particles is { } particles)
            {
                DrawParticles(engine, particles, view);
            }
            // Clears the references once drawn, so the reused array does not keep removed objects
            // alive.
            item = default;
        }
    }

    /// <summary>Gathers what the world pass draws; <paramref name="correction"/> moves an interpolated body's subtree to its drawn pose.</summary>
    private void Collect(GameObject item, Matrix3x2 correction)
    {
        // Returning here leaves out the whole subtree, not just this object.
        if (!item.ActiveInHierarchy || item.IsDestroyed)
            return;
        // One look through the parts for the two that change how the object is drawn, the canvas and the body.
        var components = item.Components;
        var hasBody = false;
        for (var i = 0; i < components.Count; i++)
        {
            // A canvas and everything below it belong to DrawInterface. This loop runs before
            // anything is added, so the canvas counts wherever it stands among the components.
            if (components[i] is Canvas)
                return;
            hasBody |= components[i] is RigidBody;
        }
        var transform = item.Transform;
        if (hasBody && _physics!.TryGetInterpolatedPose(transform, _alpha, out var position, out var rotation))
        {
            var actual = transform.Position;
            // Undoes the body's actual pose, position first and then rotation; the next line
            // applies the drawn pose. If a body stands at x = 10 and is drawn at x = 9 without
            // turning, a child at x = 12 is drawn at x = 11.
            var fromActual = Matrix3x2.CreateTranslation(-actual.X, -actual.Y) * Matrix3x2.CreateRotation(-Angles.ToRadians(transform.Rotation));
            // Replaces the parent's correction instead of adding to it, because the matrix already
            // leads from this body's actual world pose to its drawn one.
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
                    // Carries no matrix of its own: DrawParticles takes each particle's position
                    // as a world position, so the body's correction does not move particles.
                    Add(new WorldItem(particles.SortingOrder, _itemCount, null, particles, Matrix3x2.Identity));
                    break;
            }
        }
        var children = item.Children;
        // Children come after their parent, so with equal sorting orders a child is drawn over it.
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], correction);
    }

    private void Add(WorldItem item)
    {
        if (_itemCount == _items.Length)
        {
            // Both arrays double together, 256 to 512 and so on, because Add checks only the
            // length of _items.
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _order, _items.Length);
        }
        // The signed sorting order fills the upper half and the sequence the lower, so one numeric
        // sort orders by both. Order 2 with sequence 5 gives 8589934597; order -1 gives a negative
        // number and comes before order 0. The cast to uint keeps the sequence from spilling into
        // the upper half.
        _order[_itemCount] = (long)item.Order << 32 | (uint)item.Sequence;
        _items[_itemCount++] = item;
    }

    private void DrawParticles(Engine engine, ParticleSystem system, Matrix3x2 view)
    {
        var sprite = system.Sprite ?? ParticleSquare;
        // A particle's Size is the length of its sprite's longer side: a 2 by 1 sprite at size 0.5
        // is scaled by 0.25 and drawn 0.5 by 0.25. The lower bound avoids dividing by zero.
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

    private void DrawInterface(Engine engine)
    {
        _canvases.Clear();
        var canvases = engine.Scene.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsActiveAndEnabled)
                _canvases.Add((canvases[i], i));
        }
        _canvases.Sort(static (a, b) => a.Canvas.SortingOrder != b.Canvas.SortingOrder
            ? a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder)
            : a.Sequence.CompareTo(b.Sequence));
        foreach (var (canvas, _) in _canvases)
        {
            var mapping = CanvasMapping.For(canvas, Width, Height);
            var toPixels = Matrix3x2.CreateScale(mapping.Scale, -mapping.Scale) * Matrix3x2.CreateTranslation(mapping.Offset.X, Height - mapping.Offset.Y);
            DrawElement(engine, canvas.GameObject, toPixels, root: true);
            DrawCanvasParticles(engine, toPixels);
        }
        DrawFocusRing(engine);
    }

    /// <summary>
    /// An interface's particles (coins bursting from a button) fly over the rest of their canvas, in canvas
    /// pixels, so a burst is not hidden behind the buttons next to it.
    /// </summary>
    private void DrawCanvasParticles(Engine engine, Matrix3x2 canvasToPixels)
    {
        if (_canvasParticles.Count == 0)
            return;
        // Stable, so equal orders keep the order they were met in.
        var ordered = _canvasParticles.Count == 1 ? _canvasParticles : [.. _canvasParticles.OrderBy(static p => p.SortingOrder)];
        foreach (var particles in ordered)
            DrawParticles(engine, particles, canvasToPixels);
        _canvasParticles.Clear();
    }

    /// <summary>A ring around the focused element, over everything, once the keyboard or gamepad has been used.</summary>
    private void DrawFocusRing(Engine engine)
    {
        var focus = engine.Focus;
        if (!focus.ShowRing || focus.Focused is not { CanFocus: true } focused || focused.Transform is not RectTransform rect)
            return;
        Canvas? canvas = null;
        // Climbs from the focused object to the nearest canvas, whose mapping places the element.
        // If there is none, or it is inactive, no ring is drawn.
        for (var item = focused.GameObject; item is not null && canvas is null; item = item.Parent)
            canvas = item.GetComponent<Canvas>();
        if (canvas is not { IsActiveAndEnabled: true })
            return;
        var mapping = CanvasMapping.For(canvas, Width, Height);
        var toPixels = Matrix3x2.CreateScale(mapping.Scale, -mapping.Scale) * Matrix3x2.CreateTranslation(mapping.Offset.X, Height - mapping.Offset.Y);
        var bounds = PixelBounds(rect, toPixels);
        // Gap and width follow the canvas's scale. At scale 0.5 the gap is 5 pixels and the ring
        // 3.5 wide, over a dark line of 7.5; the width never goes below 2, so the ring stays
        // visible on small pictures.
        var gap = FocusRingGap * mapping.Scale;
        var ring = new Rectangle(bounds.X - gap, bounds.Y - gap, bounds.Width + 2 * gap, bounds.Height + 2 * gap);
        var thickness = MathF.Max(2f, FocusRingWidth * mapping.Scale);
        // Divides by the ring's shorter side so the corners keep about the same radius whatever
        // the element's size, up to the limit of 0.5.
        var roundness = MathF.Min(0.5f, 24f * mapping.Scale / MathF.Max(1f, MathF.Min(ring.Width, ring.Height)));
        // Dark under light, so the ring reads on bright and on dark buttons alike.
        _painter.Flush();
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 8, thickness + 4f, new Raylib_cs.Color(20, 24, 36, 200));
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 8, thickness, new Raylib_cs.Color(255, 214, 92, 255));
    }

    private void DrawElement(Engine engine, GameObject item, Matrix3x2 canvasToPixels, bool root)
    {
        if (!item.ActiveInHierarchy || item.IsDestroyed || (!root && HasCanvas(item)))
            return;
        var clipped = false;
        var button = ButtonOf(item) is { Enabled: true } own ? own : null;
        var hovered = button is { Look: ButtonLook.Hovered } && item.Transform is RectTransform;
        if (hovered)
            canvasToPixels = Lifted((RectTransform)item.Transform, button!.HoverScale) * canvasToPixels;
        if (item.Transform is RectTransform rect)
        {
            var toPixels = rect.WorldMatrix * canvasToPixels;
            var (min, max) = rect.LocalRect;
            var components = item.Components;
            clipped = ScrollViewOf(item) is { Enabled: true };
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case Image { Enabled: true } image:
                        // A button shades its own picture by its state (hovered, pressed, disabled).
                        DrawImage(engine, image, toPixels, min, max, button is null ? image.Color : button.Shade(image.Color));
                        break;
                    case Text { Enabled: true, Clip: true } text:
                        _clips.Push(PixelBounds(rect, canvasToPixels));
                        DrawText(engine, text, toPixels, min, max);
                        _clips.Pop();
                        break;
                    case Text { Enabled: true } text:
                        DrawText(engine, text, toPixels, min, max);
                        break;
                    case TextField { CaretVisible: true, Text: { } fieldText } field:
                        DrawCaret(field, fieldText, canvasToPixels);
                        break;
                    case ParticleSystem { Enabled: true, IsAlive: true } particles:
                        _canvasParticles.Add(particles);
                        break;
                }
            }
        }
        if (clipped)
            _clips.Push(PixelBounds((RectTransform)item.Transform, canvasToPixels));
        var children = item.Children;
        for (var i = 0; i < children.Count; i++)
            DrawElement(engine, children[i], canvasToPixels, root: false);
        if (clipped)
            _clips.Pop();
        if (hovered)
            DrawHoverOutline((RectTransform)item.Transform, canvasToPixels);
    }

    /// <summary>A scale about the rectangle's centre, in canvas space, so the element and everything on it grow together.</summary>
    private static Matrix3x2 Lifted(RectTransform rect, float scale)
    {
        var (min, max) = rect.LocalRect;
        var centre = Vector2.Transform((min + max) / 2f, rect.WorldMatrix);
        return Matrix3x2.CreateScale(scale, centre);
    }

    /// <summary>
    /// A thin light line hugging the hovered button: it shows the hover on buttons without a picture of their
    /// own (an award's front), and it is plainly not the focus ring, which is gold, thicker and stands off.
    /// </summary>
    private void DrawHoverOutline(RectTransform rect, Matrix3x2 canvasToPixels)
    {
        var bounds = PixelBounds(rect, canvasToPixels);
        var scale = Vector2.TransformNormal(Vector2.UnitX, canvasToPixels).Length();
        var gap = HoverOutlineGap * scale;
        var outline = new Rectangle(bounds.X - gap, bounds.Y - gap, bounds.Width + 2 * gap, bounds.Height + 2 * gap);
        _painter.Flush();
        // About the corners of the button picture, whose radius is near 0.3 of its height.
        Raylib.DrawRectangleRoundedLinesEx(outline, 0.6f, 8, MathF.Max(1.5f, HoverOutlineWidth * scale), new Raylib_cs.Color(244, 241, 222, 220));
    }

    // The interface's parts looked up by their own types: a sealed type's test is one comparison, where the
    // engine's general lookup goes through the runtime's cast helper for every part of every element.
    private static bool HasCanvas(GameObject item)
    {
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Canvas)
                return true;
        }
        return false;
    }

    private static ScrollView? ScrollViewOf(GameObject item)
    {
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ScrollView view)
                return view;
        }
        return null;
    }

    private static Button? ButtonOf(GameObject item)
    {
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Button button)
                return button;
        }
        return null;
    }

    private void DrawText(Engine engine, Text text, Matrix3x2 toPixels, Vector2 min, Vector2 max)
    {
        var (centre, side) = _text.Draw(text, toPixels, min, max);
        if (side <= 0f || text.Icon is not { } icon)
            return;
        var natural = MathF.Max(MathF.Max(icon.Size.X, icon.Size.Y), 1e-4f);
        // The icon fades with its text.
        DrawPicture(engine, icon, Matrix3x2.CreateScale(side / natural) * Matrix3x2.CreateTranslation(centre) * toPixels,
            PlatformColor.White with { A = text.Color.A });
    }

    /// <summary>The field's caret: a bar the height of the text at its place in the line, inside the text's rectangle.</summary>
    private void DrawCaret(TextField field, Text text, Matrix3x2 canvasToPixels)
    {
        // The text may sit on another object than the field, so its own activity is checked here.
        if (text.Transform is not RectTransform textRect || !text.GameObject.ActiveInHierarchy)
            return;
        var toPixels = textRect.WorldMatrix * canvasToPixels;
        var (min, max) = textRect.LocalRect;
        var middle = (min.Y + max.Y) / 2f;
        // The bar is 1.1 times the font size high and 0.08 times wide, at least 3 units. A font
        // size of 40 gives 44 by 3.2, and x then stays 1.6 inside either edge of the text's
        // rectangle.
        var half = text.FontSize * 0.55f;
        var width = MathF.Max(3f, text.FontSize * 0.08f);
        var x = Math.Clamp(field.CaretX, min.X + width / 2f, max.X - width / 2f);
        var centre = new Vector2(x, middle);
        _clips.Push(PixelBounds(textRect, canvasToPixels));
        // Full alpha keeps the caret solid even where the text itself is translucent.
        _painter.FillRect(centre, new Vector2(width, 2f * half), toPixels, text.Color with { A = 1f });
        _clips.Pop();
    }

    /// <summary>The rectangle's bounding box in picture pixels, for clipping what lies inside it.</summary>
    private static Rectangle PixelBounds(RectTransform rect, Matrix3x2 canvasToPixels)
    {
        var (min, max) = rect.LocalRect;
        // For a turned element this is the upright box around it, so clipping lets through what
        // lies in the box's corners outside the element.
        var (low, high) = VectorPainter.PixelBox(min, max, rect.WorldMatrix * canvasToPixels);
        return new Rectangle(low, high - low);
    }

    private void DrawImage(Engine engine, Image image, Matrix3x2 toPixels, Vector2 min, Vector2 max, PlatformColor color)
    {
        var size = max - min;
        var centre = (min + max) / 2f;
        if (image.Sprite is not { } sprite)
        {
            _painter.FillRect(centre, size, toPixels, color);
            if (color.A > 0f && CoversPicture(min, max, toPixels))
                _ground = Over(_ground, color);
            return;
        }
        var natural = sprite.Size;
        var scale = new Vector2(natural.X == 0f ? 1f : size.X / natural.X, natural.Y == 0f ? 1f : size.Y / natural.Y);
        if (image.PreserveAspect)
            scale = new Vector2(MathF.Min(scale.X, scale.Y));
        DrawPicture(engine, sprite, Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(centre) * toPixels, color);
    }

    private bool CoversPicture(Vector2 min, Vector2 max, Matrix3x2 toPixels)
    {
        var (low, high) = VectorPainter.PixelBox(min, max, toPixels);
        return low.X <= 0.5f && low.Y <= 0.5f && high.X >= Width - 0.5f && high.Y >= Height - 0.5f;
    }

    private static PlatformColor Over(PlatformColor under, PlatformColor layer) => new(
        under.R + (layer.R - under.R) * layer.A, under.G + (layer.G - under.G) * layer.A, under.B + (layer.B - under.B) * layer.A, 1f);

    private void DrawPicture(Engine engine, Sprite sprite, Matrix3x2 pictureToPixels, PlatformColor tint)
    {
        if (sprite.ImageFile is not null && ImageOf(engine, sprite) is { } texture && DrawTexture(texture, sprite.Size, pictureToPixels, tint))
        {
            _imagesDrawn++;
            Record?.Items.Add(new DrawnItem(DrawnKind.Image, VectorPainter.Multiply(PlatformColor.White, tint), ToPixels: pictureToPixels, Texture: texture, Size: sprite.Size));
        }
        _painter.DrawSprite(sprite, pictureToPixels, tint);
    }

    private bool DrawTexture(Texture2D texture, Vector2 size, Matrix3x2 toPixels, PlatformColor tint)
    {
        var color = VectorPainter.Multiply(PlatformColor.White, tint);
        // An invisible picture returns false, so DrawPicture neither counts nor records it.
        if (color.A == 0)
            return false;
        // Shapes gathered earlier must reach the picture before this quad, or they would end up on
        // top of it.
        _painter.Flush();
        var half = size / 2f;
        // The sprite's own space is centred on the origin with y upward, so its top edge is at
        // +half.Y and takes texture coordinate 0, the image's first row. All four corners are
        // transformed, so rotation and skew carry over.
        var topLeft = Vector2.Transform(new Vector2(-half.X, half.Y), toPixels);
        var bottomLeft = Vector2.Transform(new Vector2(-half.X, -half.Y), toPixels);
        var bottomRight = Vector2.Transform(new Vector2(half.X, -half.Y), toPixels);
        var topRight = Vector2.Transform(new Vector2(half.X, half.Y), toPixels);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        // Lets go of the texture so that later library draws do not use it.
        Rlgl.SetTexture(0);
        return true;
    }

    /// <summary>The picture's image file, loaded on first use; a file that cannot be loaded is logged once and skipped.</summary>
    private Texture2D? ImageOf(Engine engine, Sprite sprite)
    {
        if (_images.TryGetValue(sprite, out var known))
            return known;
        // The image file is looked up beside the sprite's own file: a path of art/coin.x with
        // image coin.png gives art/coin.png under the content root.
        var folder = Path.GetDirectoryName(sprite.Path.Replace('/', Path.DirectorySeparatorChar)) ?? "";
        var file = Path.Combine(engine.Content.Root, folder, sprite.ImageFile!);
        Texture2D? texture = null;
        if (File.Exists(file))
        {
            var loaded = Raylib.LoadTexture(file);
            if (Raylib.IsTextureValid(loaded))
            {
                // Trilinear filtering needs the smaller mipmap levels, so they are made first. The
                // call takes a pointer because it updates the texture's level count, and the
                // struct is copied into the cache only afterwards.
                Raylib.GenTextureMipmaps(&loaded);
                Raylib.SetTextureFilter(loaded, TextureFilter.Trilinear);
                texture = loaded;
            }
        }
        if (texture is null)
            engine.Log.Line($"Picture '{sprite.Path}': cannot load its image {file}");
        // Failures are stored as well, which keeps the log to one line per sprite and spares a
        // disk check every frame.
        _images[sprite] = texture;
        return texture;
    }

    /// <summary>
    /// Either Renderer or Particles is set, never both, and DrawWorld chooses by which one it
    /// finds; World matters only for sprites.
    /// </summary>
    private readonly record struct WorldItem(int Order, int Sequence, SpriteRenderer? Renderer, ParticleSystem? Particles, Matrix3x2 World);
}
