using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Kestrune.Desktop;

/// <summary>
/// The painter's triangles, gathered in memory and drawn in one call with a colour-only shader: each
/// corner once with the triangles naming it, rather than one library call per corner of every triangle,
/// which cost the drawing thread more than the rest of the frame together. Discs and rings come as one
/// quad each, whose corners carry where they lie in the shape's own unit circle; the shader works out
/// each pixel's share of the shape from that, so a coin is two triangles instead of hundreds of thin
/// edge ones, and the software rasteriser sets up far fewer. Filled rectangles, rounded or not, come as
/// one quad too, whose corners carry where they lie in the rectangle's own space and its half size; the
/// shader fades its edge from its distance to the outline. Anything else drawn through the library
/// must be preceded by <see cref="Flush"/>, so the picture keeps its order.
/// </summary>
internal sealed unsafe class ShapeBatch : IDisposable
{
    // Corners are named by 16-bit numbers in the library's indexed draw.
    public const int MaxVertices = ushort.MaxValue + 1;
    private const int MaxIndices = 3 * MaxVertices;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    // A plain corner's inner radius: below zero, the shader leaves its colour as it is; at -2 and below it is
    // a rectangle's corner, whose corners are rounded by -2 less it.
    private const float Plain = -1f;
    private const float BoxMark = -2f;

    // The library's default shader, less its texture (its shapes multiply colour by one white pixel, which
    // changes nothing, but each triangle would still carry texture coordinates through the rasteriser),
    // plus the discs' and rings' coverage: the edge fades over one pixel, half inside and half outside,
    // measured across the edge in the picture, so a squeezed circle fades as evenly as a round one.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in vec3 vertexShape;
        in vec2 vertexBox;
        out vec4 fragColor;
        out vec3 fragShape;
        out vec2 fragBox;
        uniform mat4 mvp;
        void main()
        {
            fragColor = vertexColor;
            fragShape = vertexShape;
            fragBox = vertexBox;
            gl_Position = mvp*vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        in vec3 fragShape;
        in vec2 fragBox;
        out vec4 finalColor;
        uniform vec4 colDiffuse;
        void main()
        {
            vec4 color = colDiffuse*fragColor;
            vec2 p = fragShape.xy;
            vec2 across = dFdx(p);
            vec2 down = dFdy(p);
            if (fragShape.z <= -2.0)
            {
                // A rounded box's signed distance, and the direction it grows in, in the box's own units.
                float r = -2.0 - fragShape.z;
                vec2 q = abs(p) - (fragBox - vec2(r));
                vec2 outside = max(q, 0.0);
                float d = length(outside) + min(max(q.x, q.y), 0.0) - r;
                vec2 n = (q.x > 0.0 || q.y > 0.0) ? normalize(outside) : (q.x > q.y ? vec2(1.0, 0.0) : vec2(0.0, 1.0));
                n *= vec2(p.x < 0.0 ? -1.0 : 1.0, p.y < 0.0 ? -1.0 : 1.0);
                float pixel = max(length(vec2(dot(across, n), dot(down, n))), 1e-6);
                color.a *= clamp(0.5 - d/pixel, 0.0, 1.0);
            }
            else if (fragShape.z >= 0.0)
            {
                float d = length(p);
                vec2 n = d > 0.0 ? p/d : vec2(0.0);
                // How far the distance from the centre changes over one pixel, in the shape's units.
                float pixel = max(length(vec2(dot(across, n), dot(down, n))), 1e-6);
                float coverage = clamp(0.5 + (1.0 - d)/pixel, 0.0, 1.0);
                if (fragShape.z > 0.0)
                    coverage *= clamp(0.5 + (d - fragShape.z)/pixel, 0.0, 1.0);
                color.a *= coverage;
            }
            finalColor = color;
        }
        """;

    private readonly Shader _shader;
    private readonly bool _ownShader;
    private readonly int _shapeLocation = -1;
    private readonly int _boxLocation = -1;
    // Room for the largest draw, of which a frame fills a few per cent: left unwritten, and never moved by the
    // collector, so the rest takes no memory (every corner and index is written before it is drawn).
    private readonly Vertex[] _vertices = GC.AllocateUninitializedArray<Vertex>(MaxVertices, pinned: true);
    private readonly ushort[] _indices = GC.AllocateUninitializedArray<ushort>(MaxIndices, pinned: true);
    private readonly uint _array;
    private readonly uint _vertexBuffer;
    private readonly uint _indexBuffer;
    private int _vertexCount;
    private int _indexCount;

    public ShapeBatch()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // A driver refusing the shader leaves the library's default one, which draws the same with its white pixel.
        _ownShader = _shader.Id != Rlgl.GetShaderIdDefault() && _shader.Id != 0;
        if (!_ownShader)
            _shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        else
        {
            var white = Vector4.One;
            Raylib.SetShaderValue(_shader, _shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &white, ShaderUniformDataType.Vec4);
            _shapeLocation = Raylib.GetShaderLocationAttrib(_shader, "vertexShape");
            _boxLocation = Raylib.GetShaderLocationAttrib(_shader, "vertexBox");
        }
        var locations = _shader.Locs;
        _array = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_array);
        _vertexBuffer = Rlgl.LoadVertexBuffer(null, MaxVertices * sizeof(Vertex), true);
        var position = (uint)locations[(int)ShaderLocationIndex.VertexPosition];
        Rlgl.SetVertexAttribute(position, 2, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(position);
        var color = (uint)locations[(int)ShaderLocationIndex.VertexColor];
        Rlgl.SetVertexAttribute(color, 4, GlUnsignedByte, true, sizeof(Vertex), 2 * sizeof(float));
        Rlgl.EnableVertexAttribute(color);
        if (_shapeLocation >= 0)
        {
            Rlgl.SetVertexAttribute((uint)_shapeLocation, 3, GlFloat, false, sizeof(Vertex), 2 * sizeof(float) + 4);
            Rlgl.EnableVertexAttribute((uint)_shapeLocation);
        }
        if (_boxLocation >= 0)
        {
            Rlgl.SetVertexAttribute((uint)_boxLocation, 2, GlFloat, false, sizeof(Vertex), 5 * sizeof(float) + 4);
            Rlgl.EnableVertexAttribute((uint)_boxLocation);
        }
        _indexBuffer = Rlgl.LoadVertexBufferElement(null, MaxIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Whether <see cref="Ring"/> can be used: false when the driver refused the shader.</summary>
    public bool DrawsRings => _shapeLocation >= 0;

    /// <summary>Whether <see cref="Box"/> can be used: false when the driver refused the shader.</summary>
    public bool DrawsBoxes => _shapeLocation >= 0 && _boxLocation >= 0;

    /// <summary>
    /// Makes room for a shape of this many corners and triangle corners, drawing what is gathered first if
    /// it would not fit; false for a shape too big for one indexed draw, which is then left out.
    /// </summary>
    public bool Reserve(int vertices, int indices)
    {
        if (vertices > MaxVertices || indices > MaxIndices)
            return false;
        if (_vertexCount + vertices > MaxVertices || _indexCount + indices > MaxIndices)
            Flush();
        return true;
    }

    /// <summary>Adds a corner and returns its number for <see cref="Triangle"/>.</summary>
    public int Add(Vector2 point, RayColor color)
    {
        _vertices[_vertexCount] = new Vertex(point.X, point.Y, color, 0f, 0f, Plain, 0f, 0f);
        return _vertexCount++;
    }

    /// <summary>
    /// A disc or ring as one quad: the four corners in the picture, each with its place in the shape's own
    /// space, where the outer edge is the unit circle and the inner edge the circle of radius
    /// <paramref name="inner"/> (0 for a disc). Needs <see cref="DrawsRings"/>.
    /// </summary>
    public void Ring(ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> places, float inner, RayColor color)
    {
        var first = _vertexCount;
        for (var i = 0; i < 4; i++)
            _vertices[_vertexCount++] = new Vertex(corners[i].X, corners[i].Y, color, places[i].X, places[i].Y, inner, 0f, 0f);
        Quad(first, first + 1, first + 2, first + 3);
    }

    /// <summary>
    /// A filled rectangle with corners rounded by <paramref name="radius"/> as one quad: the four corners in
    /// the picture, each with its place in the rectangle's own space, centred on it, where its half size is
    /// <paramref name="half"/>. Needs <see cref="DrawsBoxes"/>.
    /// </summary>
    public void Box(ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> places, Vector2 half, float radius, RayColor color)
    {
        var first = _vertexCount;
        for (var i = 0; i < 4; i++)
            _vertices[_vertexCount++] = new Vertex(corners[i].X, corners[i].Y, color, places[i].X, places[i].Y, BoxMark - radius, half.X, half.Y);
        Quad(first, first + 1, first + 2, first + 3);
    }

    public void Triangle(int a, int b, int c)
    {
        _indices[_indexCount] = (ushort)a;
        _indices[_indexCount + 1] = (ushort)b;
        _indices[_indexCount + 2] = (ushort)c;
        _indexCount += 3;
    }

    /// <summary>Two triangles a-b-c and a-c-d.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Draws what is gathered, after whatever the library itself still holds.</summary>
    public void Flush()
    {
        if (_indexCount == 0)
        {
            _vertexCount = 0;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        if (!_ownShader)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        }
        Rlgl.EnableVertexArray(_array);
        fixed (Vertex* vertices = _vertices)
            Rlgl.UpdateVertexBuffer(_vertexBuffer, vertices, _vertexCount * sizeof(Vertex), 0);
        fixed (ushort* indices = _indices)
            Rlgl.UpdateVertexBufferElements(_indexBuffer, indices, _indexCount * sizeof(ushort), 0);
        Rlgl.DrawVertexArrayElements(0, _indexCount, null);
        Rlgl.DisableVertexArray();
        if (!_ownShader)
            Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _vertexCount = 0;
        _indexCount = 0;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(_vertexBuffer);
        Rlgl.UnloadVertexBuffer(_indexBuffer);
        Rlgl.UnloadVertexArray(_array);
        if (_ownShader)
            Raylib.UnloadShader(_shader);
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct Vertex(float X, float Y, RayColor Color, float U, float V, float Inner, float HalfX, float HalfY);
}
