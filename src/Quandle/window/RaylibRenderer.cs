using Quandle.Platform.Render;
using Raylib_cs;
using PColor = Quandle.Platform.Render.Color;

namespace Quandle.Window;

/// <summary>
/// Draws the engine's frames into the Raylib window: the draw list through <see cref="RaylibUiPipeline"/>
/// (one vertex buffer, one draw per command), or, where its shader does not build or the renderer is built
/// for <see cref="RaylibDrawPath.Batch"/>, vertex by vertex through the library's batch; both scissor each
/// command to its clip and fade soft clips in a shader.
/// A finished frame is flushed to the GPU and shown by <see cref="Present"/>, which the next frame's start
/// calls if the host has not: without a frame cap the GPU draws one frame while the CPU builds the next.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const string SoftClipShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 clipRect;
        uniform vec2 softness;
        uniform float renderHeight;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            vec2 p = vec2(gl_FragCoord.x, renderHeight - gl_FragCoord.y);
            float a = 1.0;
            if (softness.x > 0.0) a *= clamp(min(p.x - clipRect.x, clipRect.z - p.x) / softness.x, 0.0, 1.0);
            if (softness.y > 0.0) a *= clamp(min(p.y - clipRect.y, clipRect.w - p.y) / softness.y, 0.0, 1.0);
            finalColor = vec4(c.rgb, c.a * a);
        }
        """;

    private readonly RaylibTextureCache _textures = new();
    private readonly RaylibDrawPath _drawPath;
    private readonly Quandle.Platform.Log.EngineLog _log;
    private Shader _softClip;
    private bool _shaderTried;
    private bool _shaderUsable;
    private int _locClip, _locSoftness, _locHeight;
    private string? _capturePath;
    private RaylibUiPipeline? _pipeline;
    private bool _pipelineTried;

    /// <param name="log">The log of the engine this renderer draws for.</param>
    public RaylibRenderer(Quandle.Platform.Log.EngineLog log, RaylibDrawPath drawPath = RaylibDrawPath.Pipeline)
    {
        _log = log;
        _drawPath = drawPath;
    }

    /// <summary>Draw calls issued in the last frame (one per command).</summary>
    public int LastDrawCalls { get; private set; }

    private bool _presentPending;

    public void BeginFrame(PColor clear)
    {
        Present();
        Raylib.BeginDrawing();
        var (r, g, b, a) = clear.ToBytes();
        Rlgl.ClearColor(r, g, b, a);
        if (!GlEntryPoints.TryClearColor()) Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));
        LastDrawCalls = 0;
    }

    public void Draw(DrawList list)
    {
        _textures.Collect();
        var commands = list.Commands;
        if (commands.Length == 0) return;
        if (!_pipelineTried)
        {
            _pipelineTried = true;
            if (_drawPath == RaylibDrawPath.Pipeline)
            {
                _pipeline = RaylibUiPipeline.TryCreate();
                if (_pipeline is null) _log.Warning("renderer: the interface shader did not build; drawing through the batch");
            }
        }
        if (_pipeline is not null)
        {
            _pipeline.Draw(list, _textures);
            LastDrawCalls += _pipeline.LastDrawCalls;
            return;
        }
        DrawThroughBatch(list);
    }

    /// <summary>The fallback: every vertex through the library's immediate-mode batch.</summary>
    private void DrawThroughBatch(DrawList list)
    {
        var commands = list.Commands;
        EnsureShader();
        var vertices = list.Vertices;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        int screenW = Raylib.GetScreenWidth(), screenH = Raylib.GetScreenHeight();
        foreach (ref readonly var cmd in commands)
        {
            var clip = cmd.Clip;
            bool scissor = clip.IsClipping;
            bool soft = scissor && clip.IsSoft && _shaderUsable;
            if (scissor)
            {
                int x0 = Math.Clamp((int)MathF.Floor(clip.Left), 0, screenW);
                int y0 = Math.Clamp((int)MathF.Floor(clip.Top), 0, screenH);
                int x1 = Math.Clamp((int)MathF.Ceiling(clip.Right), 0, screenW);
                int y1 = Math.Clamp((int)MathF.Ceiling(clip.Bottom), 0, screenH);
                if (x1 <= x0 || y1 <= y0) continue;
                Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
            }
            if (soft) BeginSoftClip(clip);
            var gpu = _textures.Get(cmd.Texture);
            bool flip = cmd.Texture.UpsideDown;
            Rlgl.SetTexture(gpu.Id);
            Rlgl.Begin(DrawMode.Quads);
            int end = cmd.FirstVertex + cmd.VertexCount;
            for (int i = cmd.FirstVertex; i < end; i += 4)
            {
                Rlgl.CheckRenderBatchLimit(4);
                for (int k = 0; k < 4; k++)
                {
                    ref readonly var v = ref vertices[i + k];
                    Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                    Rlgl.TexCoord2f(v.U, flip ? 1f - v.V : v.V);
                    Rlgl.Vertex2f(v.X, v.Y);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (soft) Raylib.EndShaderMode();
            if (scissor) Raylib.EndScissorMode();
            else Rlgl.DrawRenderBatchActive();
            LastDrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Saves the next frame as a PNG, read back before the buffers swap (so it is exactly what was drawn).</summary>
    public void CaptureNextFrame(string path) => _capturePath = path;

    public void EndFrame()
    {
        if (_capturePath is not null)
        {
            Rlgl.DrawRenderBatchActive();
            SaveScreenshot(_capturePath);
            _capturePath = null;
        }
        Rlgl.DrawRenderBatchActive();
        if (GlEntryPoints.TryFlush()) _presentPending = true;
        else Raylib.EndDrawing();
    }

    /// <summary>Shows the frame the last <see cref="EndFrame"/> finished (the buffer swap, which also polls the window's events); nothing when it is shown.</summary>
    public void Present()
    {
        if (!_presentPending) return;
        _presentPending = false;
        Raylib.EndDrawing();
    }

    private void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Image img = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(img, full)) _log.Error($"screenshot: cannot write {full}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        Present();
        _textures.Clear();
        _pipeline?.Dispose();
        _pipeline = null;
        if (_shaderUsable) Raylib.UnloadShader(_softClip);
        _shaderUsable = false;
    }

    private void EnsureShader()
    {
        if (_shaderTried) return;
        _shaderTried = true;
        _softClip = Raylib.LoadShaderFromMemory(null, SoftClipShader);
        _shaderUsable = _softClip.Id != 0 && _softClip.Id != Rlgl.GetShaderIdDefault();
        if (!_shaderUsable)
        {
            _log.Warning("renderer: the soft-clip shader did not compile; soft clips are drawn hard");
            return;
        }
        _locClip = Raylib.GetShaderLocation(_softClip, "clipRect");
        _locSoftness = Raylib.GetShaderLocation(_softClip, "softness");
        _locHeight = Raylib.GetShaderLocation(_softClip, "renderHeight");
    }

    private void BeginSoftClip(in ClipRect clip)
    {
        // Fragment coordinates are framebuffer pixels; the draw list is in screen pixels.
        float sx = (float)Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetScreenWidth());
        float sy = (float)Raylib.GetRenderHeight() / Math.Max(1, Raylib.GetScreenHeight());
        Raylib.BeginShaderMode(_softClip);
        Raylib.SetShaderValue(_softClip, _locClip, new System.Numerics.Vector4(clip.Left * sx, clip.Top * sy, clip.Right * sx, clip.Bottom * sy), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_softClip, _locSoftness, new System.Numerics.Vector2(clip.SoftnessX * sx, clip.SoftnessY * sy), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_softClip, _locHeight, (float)Raylib.GetRenderHeight(), ShaderUniformDataType.Float);
    }
}
