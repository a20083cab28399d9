using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Kestrune.Desktop;

/// <summary>
/// The painter's triangles, gathered in memory and drawn in one call with the graphics library's default
/// shader: each corner once with the triangles naming it, rather than one library call per corner of
/// every triangle, which cost the drawing thread more than the rest of the frame together. Anything else
/// drawn through the library must be preceded by <see cref="Flush"/>, so the picture keeps its order.
/// </summary>
internal sealed unsafe class ShapeBatch : IDisposable
{
    // Corners are named by 16-bit numbers in the library's indexed draw.
    public const int MaxVertices = ushort.MaxValue + 1;
    private const int MaxIndices = 3 * MaxVertices;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    // The library's default shader, less its texture: its shapes multiply colour by one white pixel, which
    // changes nothing, but each triangle would still carry texture coordinates through the rasteriser.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp*vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        uniform vec4 colDiffuse;
        void main()
        {
            finalColor = colDiffuse*fragColor;
        }
        """;

    private readonly Shader _shader;
    private readonly bool _ownShader;
    private readonly Vertex[] _vertices = new Vertex[MaxVertices];
    private readonly ushort[] _indices = new ushort[MaxIndices];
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
        _indexBuffer = Rlgl.LoadVertexBufferElement(null, MaxIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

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
        _vertices[_vertexCount] = new Vertex(point.X, point.Y, color);
        return _vertexCount++;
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
    private readonly record struct Vertex(float X, float Y, RayColor Color);
}
