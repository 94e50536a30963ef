using Raylib_cs;

namespace Quandle.Window;

/// <summary>
/// One shader program of the interface pipeline with the locations of its uniforms, and the values it was last
/// given, so a uniform is sent only when it changes. Raylib binds the attribute names to fixed locations, so
/// every program of the pipeline reads the same vertex array.
/// </summary>
internal sealed unsafe class RaylibUiShader : IDisposable
{
    private readonly int _locScreen, _locFlip, _locTexture, _locClip, _locSoftness, _locHeight;
    private System.Numerics.Vector2 _screen = new(-1, -1);
    private float _height = -1, _flip = -1;

    private RaylibUiShader(Shader shader)
    {
        Shader = shader;
        _locScreen = Raylib.GetShaderLocation(shader, "screenSize");
        _locFlip = Raylib.GetShaderLocation(shader, "flipV");
        _locTexture = Raylib.GetShaderLocation(shader, "texture0");
        _locClip = Raylib.GetShaderLocation(shader, "clipRect");
        _locSoftness = Raylib.GetShaderLocation(shader, "softness");
        _locHeight = Raylib.GetShaderLocation(shader, "renderHeight");
        PositionLocation = Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        TexCoordLocation = Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord");
        ColorLocation = Raylib.GetShaderLocationAttrib(shader, "vertexColor");
    }

    public Shader Shader { get; }

    public int PositionLocation { get; }

    public int TexCoordLocation { get; }

    public int ColorLocation { get; }

    /// <summary>The program, or null when it does not build here or lacks a vertex attribute.</summary>
    public static RaylibUiShader? TryCreate(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        var s = new RaylibUiShader(shader);
        if (s.PositionLocation < 0 || s.TexCoordLocation < 0 || s.ColorLocation < 0)
        {
            s.Dispose();
            return null;
        }
        return s;
    }

    /// <summary>True when both programs read the vertex attributes from the same locations.</summary>
    public bool SharesAttributesWith(RaylibUiShader other) =>
        PositionLocation == other.PositionLocation && TexCoordLocation == other.TexCoordLocation && ColorLocation == other.ColorLocation;

    /// <summary>Makes the program current with the frame's screen size and framebuffer height, texture slot 0.</summary>
    public void Use(System.Numerics.Vector2 screen, float renderHeight)
    {
        Rlgl.EnableShader(Shader.Id);
        if (screen != _screen)
        {
            _screen = screen;
            Rlgl.SetUniform(_locScreen, &screen, (int)ShaderUniformDataType.Vec2, 1);
        }
        if (_locHeight >= 0 && renderHeight != _height)
        {
            _height = renderHeight;
            Rlgl.SetUniform(_locHeight, &renderHeight, (int)ShaderUniformDataType.Float, 1);
        }
        int slot = 0;
        Rlgl.SetUniform(_locTexture, &slot, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>Whether texture rows are read bottom first (render textures are stored upside down).</summary>
    public void SetFlip(bool flip)
    {
        float value = flip ? 1f : 0f;
        if (value == _flip) return;
        _flip = value;
        Rlgl.SetUniform(_locFlip, &value, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>The soft clip's rectangle (left, top, right, bottom) and fade widths, in framebuffer pixels.</summary>
    public void SetSoftClip(System.Numerics.Vector4 rect, System.Numerics.Vector2 softness)
    {
        Rlgl.SetUniform(_locClip, &rect, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_locSoftness, &softness, (int)ShaderUniformDataType.Vec2, 1);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
