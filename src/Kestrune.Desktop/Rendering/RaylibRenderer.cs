using System.Numerics;
using Kestrune.Platform;
using Raylib_cs;
using Image = Kestrune.Platform.Image;
using PlatformColor = Kestrune.Platform.Color;

namespace Kestrune.Desktop;

/// <summary>
/// Draws the scene as the game picture, at the size it is shown at: the world through the main camera (sprites
/// and particles by sorting order, then hierarchy order), then each interface canvas by its sorting order.
/// The design resolution is only the coordinate space; a picture of any size is drawn straight onto the
/// window's or a render texture's pixels, so texts and edges are as sharp as those pixels allow. Objects moved
/// by physics are drawn between their last two steps, so motion is smooth at any refresh rate. Each frame is
/// measured first, which draws nothing: a frame that would draw what is on screen already is not drawn.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IDisposable
{
    private static readonly Sprite ParticleSquare = new()
    {
        Path = "(particle)",
        Shapes = [new Shape { Kind = ShapeKind.Rect, Size = Vector2.One }],
    };

    private readonly PicturePass _pass = new();
    private readonly VectorPainter _painter;
    private readonly TextPainter _text;
    private readonly int _designWidth;
    private readonly int _designHeight;

    // From the design resolution's pixels to the picture's: the scene is laid out at the design size, as it
    // always was, and carried onto pixels of whatever size the picture is; whole-pixel sizes make the picture a
    // hair wider or taller than the design's shape, and it is stretched by that hair, as a scaled picture was.
    private Matrix3x2 _toArea = Matrix3x2.Identity;
    private float _pixelsPerDesign = 1f;
    private RenderTexture2D? _texture;
    private (Engine Engine, PictureArea Area, long Frame, string? Mark)? _measured;
    private Matrix4x4 _surfaceProjection;
    private readonly Dictionary<Sprite, Texture2D?> _images = [];
    private readonly List<(Canvas Canvas, int Sequence)> _canvases = [];
    private readonly List<ParticleSystem> _canvasParticles = [];
    private WorldItem[] _items = new WorldItem[256];

    // The drawing order as numbers: sorting order above, the order gathered below. Sorting these moves no
    // references, where sorting the items themselves paid the collector's bookkeeping on every swap.
    private long[] _order = new long[256];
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

    /// <param name="designWidth">The design resolution, in which the scene and the window's own marks are laid out.</param>
    public RaylibRenderer(TextPainter text, int designWidth, int designHeight)
    {
        _text = text;
        _designWidth = designWidth;
        _designHeight = designHeight;
        _painter = new VectorPainter(_pass);
        // The painter's shapes go out in batches; whatever else draws must send them first.
        _text.Painter = _painter;
        _text.Pass = _pass;
        _clips = new ClipStack(_painter, _pass);
    }

    /// <summary>The size of the picture being drawn, in its own pixels.</summary>
    public int Width => _pass.Area.Width;
    public int Height => _pass.Area.Height;

    /// <summary>The font the game's texts are drawn in.</summary>
    public Font TextFont => _text.Font;

    /// <summary>What the last <see cref="Draw"/> drew, by kind.</summary>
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
            _painter.Record = value;
            _text.Record = value;
        }
    }

    /// <summary>
    /// Goes through the frame's picture without drawing it, and says whether it would show anything other than
    /// what is on screen (the last picture passed to <see cref="Shown"/>) in that area of the window.
    /// </summary>
    public bool Changed(Engine engine, PictureArea area, ReplayView? view)
    {
        Measure(engine, area, view);
        return !_pass.Signature.SameAsShown;
    }

    /// <summary>
    /// Draws the frame's picture into the area of whatever is being drawn to (the window between the library's
    /// begin and end of drawing, or a render texture), the replay's mark over it when one plays.
    /// </summary>
    public void Draw(Engine engine, PictureArea area, ReplayView? view)
    {
        if (_measured != (engine, area, engine.Time.FrameCount, view?.Mark))
            Measure(engine, area, view);
        _measured = null;
        _painter.Counts = default;
        _text.Lines = 0;
        _imagesDrawn = 0;
        _pass.BeginDraw();
        var camera = engine.Scene.MainCamera;
        var ground = _pass.Cover ?? VectorPainter.Multiply(Background(camera), PlatformColor.White);
        Begin(area, ground);
        _ground = Background(camera);
        if (camera is not null)
            DrawWorld(engine, camera);
        DrawInterface(engine);
        // NOTE: last, over the game's own interface: an ad covers everything but never the other way round.
        if (engine.Services.AdScreen is { } ads)
            DrawAds(engine, ads.View);
        _painter.Flush();
        view?.DrawMark(_text.Font, _pixelsPerDesign);
        End();
        Backdrop = VectorPainter.Multiply(_ground, PlatformColor.White);
    }

    /// <summary>The picture last drawn to the window is on screen now.</summary>
    public void Shown() => _pass.Signature.Shown();

    /// <summary>The picture drawn whole into a render texture of that size (made again when the size changes), for a screenshot.</summary>
    public RenderTexture2D DrawToTexture(Engine engine, int width, int height, ReplayView? view = null)
    {
        if (_texture is not { } texture || texture.Texture.Width != width || texture.Texture.Height != height)
        {
            if (_texture is { } old)
                Raylib.UnloadRenderTexture(old);
            texture = ColourTarget.Load(width, height);
            Raylib.SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
            _texture = texture;
        }
        Raylib.BeginTextureMode(texture);
        Draw(engine, PictureArea.Whole(width, height), view);
        Raylib.EndTextureMode();
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _images.Values)
        {
            if (texture is { } loaded)
                Raylib.UnloadTexture(loaded);
        }
        _images.Clear();
        _painter.Dispose();
        _text.Dispose();
        if (_texture is { } own)
            Raylib.UnloadRenderTexture(own);
    }

    private static PlatformColor Background(Camera? camera) => camera is null ? PlatformColor.Black : camera.BackgroundColor with { A = 1f };

    private void Measure(Engine engine, PictureArea area, ReplayView? view)
    {
        var counts = (_painter.Counts, _text.Lines, _imagesDrawn);
        _pass.BeginMeasure(area);
        _toArea = Matrix3x2.CreateScale(area.Width / (float)_designWidth, area.Height / (float)_designHeight);
        _pixelsPerDesign = area.Width / (float)_designWidth;
        var signature = _pass.Signature;
        var camera = engine.Scene.MainCamera;
        _ground = Background(camera);
        signature.Add(VectorPainter.Multiply(_ground, PlatformColor.White));
        _clips.Reset();
        if (camera is not null)
            DrawWorld(engine, camera);
        DrawInterface(engine);
        if (engine.Services.AdScreen is { } ads)
            DrawAds(engine, ads.View);
        Backdrop = VectorPainter.Multiply(_ground, PlatformColor.White);
        // After every drawing call, where no cover can hide them: the window's own parts of the picture.
        signature.Add(view?.Mark);
        signature.Add(Backdrop);
        signature.Add(area.X);
        signature.Add(area.Y);
        signature.Add(area.Width);
        signature.Add(area.Height);
        signature.Add(area.SurfaceWidth);
        signature.Add(area.SurfaceHeight);
        (_painter.Counts, _text.Lines, _imagesDrawn) = counts;
        _measured = (engine, area, engine.Time.FrameCount, view?.Mark);
    }

    /// <summary>The area as the whole of what is drawn to: its pixels in picture units, clipped to it, cleared.</summary>
    private void Begin(PictureArea area, Raylib_cs.Color ground)
    {
        Rlgl.DrawRenderBatchActive();
        // The picture's pixels onto the area's, in the surface's viewport. Set and put back by value: the
        // library's one matrix stack serves both matrices and pops them in the order they were pushed.
        _surfaceProjection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(-area.X, area.SurfaceWidth - area.X, area.SurfaceHeight - area.Y, -area.Y, 0, 1));
        Rlgl.EnableScissorTest();
        _clips.Reset();
        // Within the scissor: the area, not the bars beside it.
        Raylib.ClearBackground(ground);
        Rlgl.DisableBackfaceCulling();
        // Alpha blends colour as usual but keeps the picture opaque, so the window and screenshots see no holes.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private void End()
    {
        // NOTE: before the projection goes back: the library's batch is drawn with the matrices it finds when it goes out.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.DisableScissorTest();
        Rlgl.SetMatrixProjection(_surfaceProjection);
    }

    private void DrawWorld(Engine engine, Camera camera)
    {
        _physics = engine.Scene.Physics;
        _alpha = _physics.Alpha;
        _itemCount = 0;
        var roots = engine.Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            Collect(roots[i], Matrix3x2.Identity);
        var pictures = engine.Scene.Pictures;
        for (var i = 0; i < pictures.Count; i++)
        {
            if (pictures[i] is { Visible: true, Sprite: not null } picture)
                Add(new WorldItem(picture.SortingOrder, _itemCount, null, null, Matrix3x2.CreateRotation(Angles.ToRadians(picture.Rotation)) * Matrix3x2.CreateTranslation(picture.Position), picture));
        }
        var order = _order.AsSpan(0, _itemCount);
        order.Sort();

        var centre = camera.Transform.Position;
        var pixelsPerUnit = _designHeight / (2f * MathF.Max(camera.OrthographicSize, 1e-4f));
        var view = Matrix3x2.CreateTranslation(-centre.X, -centre.Y)
            * Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit)
            * Matrix3x2.CreateTranslation(_designWidth / 2f, _designHeight / 2f) * _toArea;
        for (var i = 0; i < order.Length; i++)
        {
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
            if (components[i] is Canvas)
                return;
            hasBody |= components[i] is RigidBody;
        }
        var transform = item.Transform;
        if (hasBody && _physics!.TryGetInterpolatedPose(transform, _alpha, out var position, out var rotation))
        {
            var actual = transform.Position;
            var fromActual = Matrix3x2.CreateTranslation(-actual.X, -actual.Y) * Matrix3x2.CreateRotation(-Angles.ToRadians(transform.Rotation));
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
            Array.Resize(ref _order, _items.Length);
        }
        _order[_itemCount] = (long)item.Order << 32 | (uint)item.Sequence;
        _items[_itemCount++] = item;
    }

    private void DrawParticles(Engine engine, ParticleSystem system, Matrix3x2 view)
    {
        var sprite = system.Sprite ?? ParticleSquare;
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
            var toPixels = CanvasToPixels(canvas, out _);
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
        for (var item = focused.GameObject; item is not null && canvas is null; item = item.Parent)
            canvas = item.GetComponent<Canvas>();
        if (canvas is not { IsActiveAndEnabled: true })
            return;
        var toPixels = CanvasToPixels(canvas, out var scale);
        var bounds = PixelBounds(rect, toPixels);
        var gap = FocusRingGap * scale * _pixelsPerDesign;
        var ring = new Rectangle(bounds.X - gap, bounds.Y - gap, bounds.Width + 2 * gap, bounds.Height + 2 * gap);
        var thickness = MathF.Max(2f, FocusRingWidth * scale) * _pixelsPerDesign;
        var roundness = MathF.Min(0.5f, 24f * scale * _pixelsPerDesign / MathF.Max(1f, MathF.Min(ring.Width, ring.Height)));
        // Dark under light, so the ring reads on bright and on dark buttons alike.
        Outline(ring, roundness, thickness + 4f * _pixelsPerDesign, new Raylib_cs.Color(20, 24, 36, 200));
        Outline(ring, roundness, thickness, new Raylib_cs.Color(255, 214, 92, 255));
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
        // About the corners of the button picture, whose radius is near 0.3 of its height.
        Outline(outline, 0.6f, MathF.Max(1.5f * _pixelsPerDesign, HoverOutlineWidth * scale), new Raylib_cs.Color(244, 241, 222, 220));
    }

    /// <summary>A canvas's reference pixels (origin bottom left) onto the picture's, and its scale at the design resolution.</summary>
    private Matrix3x2 CanvasToPixels(Canvas canvas, out float scale)
    {
        var mapping = CanvasMapping.For(canvas, _designWidth, _designHeight);
        scale = mapping.Scale;
        return Matrix3x2.CreateScale(mapping.Scale, -mapping.Scale) * Matrix3x2.CreateTranslation(mapping.Offset.X, _designHeight - mapping.Offset.Y) * _toArea;
    }

    private void Outline(Rectangle rect, float roundness, float thickness, Raylib_cs.Color color)
    {
        if (!_pass.Outline(rect, roundness, thickness, color))
            return;
        _painter.Flush();
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, thickness, color);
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
        if (text.Transform is not RectTransform textRect || !text.GameObject.ActiveInHierarchy)
            return;
        var toPixels = textRect.WorldMatrix * canvasToPixels;
        var (min, max) = textRect.LocalRect;
        var middle = (min.Y + max.Y) / 2f;
        var half = text.FontSize * 0.55f;
        var width = MathF.Max(3f, text.FontSize * 0.08f);
        var x = Math.Clamp(field.CaretX, min.X + width / 2f, max.X - width / 2f);
        var centre = new Vector2(x, middle);
        _clips.Push(PixelBounds(textRect, canvasToPixels));
        _painter.FillRect(centre, new Vector2(width, 2f * half), toPixels, text.Color with { A = 1f });
        _clips.Pop();
    }

    /// <summary>The rectangle's bounding box in picture pixels, for clipping what lies inside it.</summary>
    private static Rectangle PixelBounds(RectTransform rect, Matrix3x2 canvasToPixels)
    {
        var (min, max) = rect.LocalRect;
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
        if (color.A == 0 || !_pass.Image(texture, size, toPixels, color))
            return false;
        _painter.Flush();
        var half = size / 2f;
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
        Rlgl.SetTexture(0);
        return true;
    }

    /// <summary>The picture's image file, loaded on first use; a file that cannot be loaded is logged once and skipped.</summary>
    private Texture2D? ImageOf(Engine engine, Sprite sprite)
    {
        if (_images.TryGetValue(sprite, out var known))
            return known;
        var folder = Path.GetDirectoryName(sprite.Path.Replace('/', Path.DirectorySeparatorChar)) ?? "";
        var file = Path.Combine(engine.Content.Root, folder, sprite.ImageFile!);
        Texture2D? texture = null;
        if (File.Exists(file))
        {
            var loaded = Raylib.LoadTexture(file);
            if (Raylib.IsTextureValid(loaded))
            {
                Raylib.GenTextureMipmaps(&loaded);
                Raylib.SetTextureFilter(loaded, TextureFilter.Trilinear);
                texture = loaded;
            }
        }
        if (texture is null)
            engine.Log.Line($"Picture '{sprite.Path}': cannot load its image {file}");
        _images[sprite] = texture;
        return texture;
    }

    private readonly record struct WorldItem(int Order, int Sequence, SpriteRenderer? Renderer, ParticleSystem? Particles, Matrix3x2 World, WorldPicture? Picture = null);
}
