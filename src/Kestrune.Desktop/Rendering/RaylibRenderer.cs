using System.Numerics;
using Kestrune.Platform;
using Raylib_cs;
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
