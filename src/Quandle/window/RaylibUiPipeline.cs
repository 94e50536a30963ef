using System.Runtime.InteropServices;
using Quandle.Platform.Render;
using Raylib_cs;

namespace Quandle.Window;

/// <summary>
/// Draws a whole draw list from one vertex buffer: the quads are expanded to triangles, uploaded once per
/// frame, and each command is one draw of its range with its texture and scissor. The shader maps screen
/// pixels to the viewport and fades the softness band of soft clips. Far cheaper on the CPU than feeding
/// the library's immediate-mode batch vertex by vertex.
/// </summary>
internal sealed unsafe class RaylibUiPipeline : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform vec2 screenSize;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition.x * 2.0 / screenSize.x - 1.0, 1.0 - vertexPosition.y * 2.0 / screenSize.y, 0.0, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 clipRect;
        uniform vec2 softness;
        uniform float renderHeight;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            vec2 p = vec2(gl_FragCoord.x, renderHeight - gl_FragCoord.y);
            float a = 1.0;
            if (softness.x > 0.0) a *= clamp(min(p.x - clipRect.x, clipRect.z - p.x) / softness.x, 0.0, 1.0);
            if (softness.y > 0.0) a *= clamp(min(p.y - clipRect.y, clipRect.w - p.y) / softness.y, 0.0, 1.0);
            finalColor = vec4(c.rgb, c.a * a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _locScreen, _locClip, _locSoftness, _locHeight, _locTexture;
    private readonly uint _locPosition, _locTexCoord, _locColor;
    private uint _vao;
    private uint _vbo;
    private int _capacity; // vertices
    private DrawVertex[] _triangles = new DrawVertex[6 * 1024];

    private RaylibUiPipeline(Shader shader)
    {
        _shader = shader;
        _locScreen = Raylib.GetShaderLocation(shader, "screenSize");
        _locClip = Raylib.GetShaderLocation(shader, "clipRect");
        _locSoftness = Raylib.GetShaderLocation(shader, "softness");
        _locHeight = Raylib.GetShaderLocation(shader, "renderHeight");
        _locTexture = Raylib.GetShaderLocation(shader, "texture0");
        _locPosition = (uint)Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        _locTexCoord = (uint)Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord");
        _locColor = (uint)Raylib.GetShaderLocationAttrib(shader, "vertexColor");
        _vao = Rlgl.LoadVertexArray();
    }

    /// <summary>The pipeline, or null when the shader does not build here (the caller then draws through the batch).</summary>
    public static RaylibUiPipeline? TryCreate()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        if (Raylib.GetShaderLocationAttrib(shader, "vertexPosition") < 0 || Raylib.GetShaderLocationAttrib(shader, "vertexColor") < 0)
        {
            Raylib.UnloadShader(shader);
            return null;
        }
        var p = new RaylibUiPipeline(shader);
        if (p._vao == 0)
        {
            p.Dispose();
            return null;
        }
        return p;
    }

    public int LastDrawCalls { get; private set; }

    public void Draw(DrawList list, RaylibTextureCache textures)
    {
        var commands = list.Commands;
        var quads = list.Vertices;
        int triCount = quads.Length / 4 * 6;
        if (_triangles.Length < triCount) _triangles = new DrawVertex[Math.Max(triCount, _triangles.Length * 2)];
        foreach (ref readonly var cmd in commands)
        {
            bool flip = cmd.Texture.UpsideDown;
            int end = cmd.FirstVertex + cmd.VertexCount;
            for (int i = cmd.FirstVertex; i < end; i += 4)
            {
                int t = i / 4 * 6;
                _triangles[t] = quads[i];
                _triangles[t + 1] = quads[i + 1];
                _triangles[t + 2] = quads[i + 2];
                _triangles[t + 3] = quads[i];
                _triangles[t + 4] = quads[i + 2];
                _triangles[t + 5] = quads[i + 3];
                if (flip)
                    for (int k = 0; k < 6; k++) _triangles[t + k].V = 1f - _triangles[t + k].V;
            }
        }

        // The library's own batch goes out first, so what it drew stays underneath.
        Rlgl.DrawRenderBatchActive();
        Upload(triCount);
        int screenW = Raylib.GetScreenWidth(), screenH = Raylib.GetScreenHeight();
        int fbW = Raylib.GetRenderWidth(), fbH = Raylib.GetRenderHeight();
        float sx = (float)fbW / Math.Max(1, screenW), sy = (float)fbH / Math.Max(1, screenH);

        Rlgl.EnableShader(_shader.Id);
        var screen = new System.Numerics.Vector2(screenW, screenH);
        Rlgl.SetUniform(_locScreen, &screen, (int)ShaderUniformDataType.Vec2, 1);
        float height = fbH;
        Rlgl.SetUniform(_locHeight, &height, (int)ShaderUniformDataType.Float, 1);
        int slot = 0;
        Rlgl.SetUniform(_locTexture, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DisableBackfaceCulling();
        LastDrawCalls = 0;
        foreach (ref readonly var cmd in commands)
        {
            var clip = cmd.Clip;
            if (clip.IsClipping)
            {
                int x0 = Math.Clamp((int)MathF.Floor(clip.Left), 0, screenW);
                int y0 = Math.Clamp((int)MathF.Floor(clip.Top), 0, screenH);
                int x1 = Math.Clamp((int)MathF.Ceiling(clip.Right), 0, screenW);
                int y1 = Math.Clamp((int)MathF.Ceiling(clip.Bottom), 0, screenH);
                if (x1 <= x0 || y1 <= y0) continue;
                Rlgl.EnableScissorTest();
                // The scissor box is in framebuffer pixels from the bottom left.
                Rlgl.Scissor((int)(x0 * sx), (int)(fbH - y1 * sy), (int)((x1 - x0) * sx), (int)((y1 - y0) * sy));
            }
            else
            {
                Rlgl.DisableScissorTest();
            }
            var rect = new System.Numerics.Vector4(clip.Left * sx, clip.Top * sy, clip.Right * sx, clip.Bottom * sy);
            var soft = clip.IsClipping ? new System.Numerics.Vector2(clip.SoftnessX * sx, clip.SoftnessY * sy) : default;
            Rlgl.SetUniform(_locClip, &rect, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(_locSoftness, &soft, (int)ShaderUniformDataType.Vec2, 1);
            Rlgl.EnableTexture(textures.Get(cmd.Texture).Id);
            Rlgl.DrawVertexArray(cmd.FirstVertex / 4 * 6, cmd.VertexCount / 4 * 6);
            LastDrawCalls++;
        }
        Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void Upload(int vertices)
    {
        int stride = sizeof(DrawVertex);
        fixed (DrawVertex* data = _triangles)
        {
            if (vertices > _capacity)
            {
                // Grow to the array's size, so growth is rare; attributes are bound again to the new buffer.
                Rlgl.EnableVertexArray(_vao);
                if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
                _capacity = _triangles.Length;
                _vbo = Rlgl.LoadVertexBuffer(data, _capacity * stride, true);
                Rlgl.SetVertexAttribute(_locPosition, 2, Rlgl.FLOAT, false, stride, 0);
                Rlgl.EnableVertexAttribute(_locPosition);
                Rlgl.SetVertexAttribute(_locTexCoord, 2, Rlgl.FLOAT, false, stride, (int)Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.U)));
                Rlgl.EnableVertexAttribute(_locTexCoord);
                Rlgl.SetVertexAttribute(_locColor, 4, Rlgl.UNSIGNED_BYTE, true, stride, (int)Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.Color)));
                Rlgl.EnableVertexAttribute(_locColor);
                Rlgl.DisableVertexArray();
            }
            else if (vertices > 0)
            {
                Rlgl.UpdateVertexBuffer(_vbo, data, vertices * stride, 0);
            }
        }
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vbo = _vao = 0;
        Raylib.UnloadShader(_shader);
    }
}
