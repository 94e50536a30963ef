using System.Runtime.InteropServices;
using Quandle.Platform.Render;
using Raylib_cs;

namespace Quandle.Window;

/// <summary>
/// Draws a whole draw list from one vertex buffer: the list's quads are uploaded as they are, once per frame,
/// and drawn through a fixed index buffer (two triangles per quad), so the GPU shades four vertices per quad,
/// not six. Each command is one draw of its range with its texture and scissor. Commands without a soft clip
/// use a plain textured program; soft clips use one that fades the softness band, so the common case pays
/// nothing per pixel for it.
/// </summary>
internal sealed unsafe class RaylibUiPipeline : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform vec2 screenSize;
        uniform float flipV;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vec2(vertexTexCoord.x, mix(vertexTexCoord.y, 1.0 - vertexTexCoord.y, flipV));
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition.x * 2.0 / screenSize.x - 1.0, 1.0 - vertexPosition.y * 2.0 / screenSize.y, 0.0, 1.0);
        }
        """;

    private const string PlainFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    private const string SoftClipFragmentShader = """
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

    /// <summary>Indices are 16-bit: one draw reaches at most 65536 vertices, so longer commands go in parts.</summary>
    private const int QuadsPerDraw = 65536 / 4;

    private readonly RaylibUiShader _plain;
    private readonly RaylibUiShader _soft;
    private uint _vao;
    private uint _vbo;
    private uint _ibo;
    private int _capacity; // vertices

    private RaylibUiPipeline(RaylibUiShader plain, RaylibUiShader soft)
    {
        _plain = plain;
        _soft = soft;
        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0) return;
        // The index buffer belongs to the vertex array: bound once here, it serves every draw.
        var indices = new ushort[QuadsPerDraw * 6];
        for (int q = 0; q < QuadsPerDraw; q++)
        {
            ushort v = (ushort)(q * 4);
            int i = q * 6;
            indices[i] = v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        Rlgl.EnableVertexArray(_vao);
        fixed (ushort* p = indices) _ibo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>The pipeline, or null when its shaders do not build here (the caller then draws through the batch).</summary>
    public static RaylibUiPipeline? TryCreate()
    {
        var plain = RaylibUiShader.TryCreate(VertexShader, PlainFragmentShader);
        var soft = RaylibUiShader.TryCreate(VertexShader, SoftClipFragmentShader);
        if (plain is null || soft is null || !plain.SharesAttributesWith(soft))
        {
            plain?.Dispose();
            soft?.Dispose();
            return null;
        }
        var p = new RaylibUiPipeline(plain, soft);
        if (p._vao == 0 || p._ibo == 0)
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
        // The library's own batch goes out first, so what it drew stays underneath.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableVertexArray(_vao);
        Upload(list.Vertices);
        int screenW = Raylib.GetScreenWidth(), screenH = Raylib.GetScreenHeight();
        int fbW = Raylib.GetRenderWidth(), fbH = Raylib.GetRenderHeight();
        float sx = (float)fbW / Math.Max(1, screenW), sy = (float)fbH / Math.Max(1, screenH);
        var screen = new System.Numerics.Vector2(screenW, screenH);

        RaylibUiShader? current = null;
        Rlgl.ActiveTextureSlot(0);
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
            bool soft = clip.IsClipping && clip.IsSoft;
            var shader = soft ? _soft : _plain;
            if (shader != current)
            {
                shader.Use(screen, fbH);
                current = shader;
            }
            if (soft)
                shader.SetSoftClip(new System.Numerics.Vector4(clip.Left * sx, clip.Top * sy, clip.Right * sx, clip.Bottom * sy),
                    new System.Numerics.Vector2(clip.SoftnessX * sx, clip.SoftnessY * sy));
            shader.SetFlip(cmd.Texture.UpsideDown);
            Rlgl.EnableTexture(textures.Get(cmd.Texture).Id);
            for (int first = 0; first < cmd.QuadCount; first += QuadsPerDraw)
            {
                // The attributes start at the part's first vertex, so its indices count from 0.
                PointAttributesAt(cmd.FirstVertex + first * 4);
                Rlgl.DrawVertexArrayElements(0, Math.Min(QuadsPerDraw, cmd.QuadCount - first) * 6, null);
                LastDrawCalls++;
            }
        }
        Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>Puts the frame's vertices into the vertex buffer, which grows to the next power of two when too small.</summary>
    private void Upload(ReadOnlySpan<DrawVertex> vertices)
    {
        if (vertices.Length == 0) return;
        int stride = sizeof(DrawVertex);
        fixed (DrawVertex* data = vertices)
        {
            if (vertices.Length > _capacity)
            {
                if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
                _capacity = (int)Math.Max(1024, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)vertices.Length));
                _vbo = Rlgl.LoadVertexBuffer(null, _capacity * stride, true);
                Rlgl.EnableVertexAttribute((uint)_plain.PositionLocation);
                Rlgl.EnableVertexAttribute((uint)_plain.TexCoordLocation);
                Rlgl.EnableVertexAttribute((uint)_plain.ColorLocation);
            }
            Rlgl.UpdateVertexBuffer(_vbo, data, vertices.Length * stride, 0);
        }
        Rlgl.EnableVertexBuffer(_vbo);
    }

    private void PointAttributesAt(int vertex)
    {
        int stride = sizeof(DrawVertex), at = vertex * stride;
        Rlgl.SetVertexAttribute((uint)_plain.PositionLocation, 2, Rlgl.FLOAT, false, stride, at);
        Rlgl.SetVertexAttribute((uint)_plain.TexCoordLocation, 2, Rlgl.FLOAT, false, stride, at + (int)Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.U)));
        Rlgl.SetVertexAttribute((uint)_plain.ColorLocation, 4, Rlgl.UNSIGNED_BYTE, true, stride, at + (int)Marshal.OffsetOf<DrawVertex>(nameof(DrawVertex.Color)));
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ibo != 0) Rlgl.UnloadVertexBuffer(_ibo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vbo = _ibo = _vao = 0;
        _plain.Dispose();
        _soft.Dispose();
    }
}
