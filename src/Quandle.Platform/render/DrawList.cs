namespace Quandle.Platform.Render;

/// <summary>
/// The frame's draw list: quads in draw order, grouped into commands that share a texture and a clip.
/// Buffers grow once and are reused, so a steady frame allocates nothing. The vertices of the list before
/// the last <see cref="Clear"/> stay readable until the next one, so a writer can copy what did not change.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[1024];
    private DrawVertex[] _previous = new DrawVertex[1024];
    private int _previousCount;
    private DrawCommand[] _commands = new DrawCommand[64];
    private int _vertexCount;
    private int _commandCount;
    private Texture? _texture;
    private ClipRect _clip;
    private int _panelDepth;
    private int _batchStart;

    public ReadOnlySpan<DrawVertex> Vertices => new(_vertices, 0, _vertexCount);

    /// <summary>The commands, each closed; call <see cref="Finish"/> after the last quad.</summary>
    public ReadOnlySpan<DrawCommand> Commands => new(_commands, 0, _commandCount);

    public int VertexCount => _vertexCount;

    public int CommandCount => _commandCount;

    public int QuadCount => _vertexCount / 4;

    /// <summary>Counts the lists written into this one: bumped by every <see cref="Clear"/>.</summary>
    public int Generation { get; private set; }

    /// <summary>The vertices as they were when <see cref="Clear"/> last started a new list.</summary>
    public ReadOnlySpan<DrawVertex> PreviousVertices => new(_previous, 0, _previousCount);

    public void Clear()
    {
        (_previous, _vertices) = (_vertices, _previous);
        _previousCount = _vertexCount;
        Generation++;
        _vertexCount = 0;
        _commandCount = 0;
        _texture = null;
        _batchStart = 0;
    }

    /// <summary>Sets the state of the quads that follow; a change of texture, clip or panel closes the batch.</summary>
    public void SetState(Texture texture, in ClipRect clip, int panelDepth)
    {
        if (ReferenceEquals(texture, _texture) && clip == _clip && panelDepth == _panelDepth) return;
        CloseBatch();
        _texture = texture;
        _clip = clip;
        _panelDepth = panelDepth;
    }

    /// <summary>Appends one quad: bottom-left, top-left, top-right, bottom-right as seen on screen.</summary>
    public void AddQuad(in DrawVertex v0, in DrawVertex v1, in DrawVertex v2, in DrawVertex v3)
    {
        if (_texture is null) throw new InvalidOperationException("SetState must come before the first quad");
        EnsureVertices(4);
        var a = _vertices;
        int i = _vertexCount;
        a[i] = v0;
        a[i + 1] = v1;
        a[i + 2] = v2;
        a[i + 3] = v3;
        _vertexCount = i + 4;
    }

    /// <summary>Reserves room for <paramref name="count"/> vertices and returns them to be written in place.</summary>
    public Span<DrawVertex> AllocateVertices(int count)
    {
        if (_texture is null) throw new InvalidOperationException("SetState must come before the first quad");
        if (count % 4 != 0) throw new ArgumentException("vertices come in quads of four", nameof(count));
        EnsureVertices(count);
        var span = new Span<DrawVertex>(_vertices, _vertexCount, count);
        _vertexCount += count;
        return span;
    }

    /// <summary>Closes the open batch; the list is then complete.</summary>
    public void Finish() => CloseBatch();

    /// <summary>Makes this list an exact copy of <paramref name="other"/> (the headless backend keeps one per frame).</summary>
    public void CopyFrom(DrawList other)
    {
        Clear();
        if (_vertices.Length < other._vertexCount) _vertices = new DrawVertex[other._vertices.Length];
        if (_commands.Length < other._commandCount) _commands = new DrawCommand[other._commands.Length];
        Array.Copy(other._vertices, _vertices, other._vertexCount);
        Array.Copy(other._commands, _commands, other._commandCount);
        _vertexCount = other._vertexCount;
        _commandCount = other._commandCount;
        _batchStart = _vertexCount;
    }

    /// <summary>Appends every command of <paramref name="other"/> after this list's own.</summary>
    public void AppendFrom(DrawList other)
    {
        CloseBatch();
        EnsureVertices(other._vertexCount);
        if (_commands.Length < _commandCount + other._commandCount) Array.Resize(ref _commands, Math.Max(_commands.Length * 2, _commandCount + other._commandCount));
        Array.Copy(other._vertices, 0, _vertices, _vertexCount, other._vertexCount);
        for (int i = 0; i < other._commandCount; i++)
        {
            var c = other._commands[i];
            _commands[_commandCount++] = c with { FirstVertex = c.FirstVertex + _vertexCount };
        }
        _vertexCount += other._vertexCount;
        _batchStart = _vertexCount;
        _texture = null;
    }

    private void CloseBatch()
    {
        int count = _vertexCount - _batchStart;
        if (count > 0 && _texture is not null)
        {
            if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
            _commands[_commandCount++] = new DrawCommand(_texture, _batchStart, count, _clip, _panelDepth);
        }
        _batchStart = _vertexCount;
    }

    private void EnsureVertices(int more)
    {
        if (_vertexCount + more <= _vertices.Length) return;
        int size = _vertices.Length;
        while (size < _vertexCount + more) size *= 2;
        Array.Resize(ref _vertices, size);
    }
}
