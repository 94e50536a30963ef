using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// Steps the sprite of its node through the atlas sprites whose names start with <see cref="NamePrefix"/>, in
/// ascending name order, one frame at a time at <see cref="FramesPerSecond"/>, on the engine's fixed step (on real
/// frame time with <see cref="IgnoreTimeScale"/>). A cycle has <see cref="MaxFrame"/> steps (the frame list's length
/// when set to 0; more steps wrap around the list); a looping animation waits <see cref="PlayInterval"/> seconds more
/// after each cycle, a non-looping one stops on its last frame and calls <see cref="OnComplete"/>.
/// </summary>
public sealed class UiSpriteAnimation : Component
{
    private static readonly CopiedSettings<UiSpriteAnimation> s_copied = CopiedSettings.Of<UiSpriteAnimation>()
        .Value(nameof(FramesPerSecond), (from, to) => to.FramesPerSecond = from.FramesPerSecond)
        .Value(nameof(NamePrefix), (from, to) => to.NamePrefix = from.NamePrefix)
        .Value(nameof(Loop), (from, to) => to.Loop = from.Loop)
        .Value(nameof(Snap), (from, to) => to.Snap = from.Snap)
        .Value(nameof(IgnoreTimeScale), (from, to) => to.IgnoreTimeScale = from.IgnoreTimeScale)
        .Value(nameof(MaxFrame), (from, to) => to.MaxFrame = from.MaxFrame)
        .Value(nameof(PlayInterval), (from, to) => to.PlayInterval = from.PlayInterval)
        .Value(nameof(PlayOnEnable), (from, to) => to.PlayOnEnable = from.PlayOnEnable);

    protected internal override CopiedSettings Copied => s_copied;

    private readonly List<string> _frames = new();
    private UiSprite? _sprite;
    private string _prefix = string.Empty;
    private int _maxFrame;
    private float _delta;
    private bool _active;

    /// <summary>Frames per second; 0 or less never advances.</summary>
    public int FramesPerSecond { get; set; } = 30;

    /// <summary>The sprites whose names start with this are the frames; empty takes every sprite of the atlas.</summary>
    public string NamePrefix
    {
        get => _prefix;
        set
        {
            value ??= string.Empty;
            if (_prefix == value) return;
            _prefix = value;
            if (Awoken) RebuildFrames();
        }
    }

    public bool Loop { get; set; } = true;

    /// <summary>After each frame change, size the sprite to the new sprite's pixel size.</summary>
    public bool Snap { get; set; } = true;

    /// <summary>Advance on real frame time instead of the engine's fixed step.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Frame steps in one cycle; setting 0 takes the length of the frame list.</summary>
    public int MaxFrame
    {
        get => _maxFrame;
        set => _maxFrame = value == 0 ? _frames.Count : value;
    }

    /// <summary>Seconds of extra wait after each completed cycle of a looping animation.</summary>
    public int PlayInterval { get; set; }

    /// <summary>Start again from the first frame whenever the component is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>The next frame step, from 0.</summary>
    public int Index { get; set; }

    public bool IsPlaying => _active;

    /// <summary>Called when a cycle of a non-looping animation ends.</summary>
    public Action? OnComplete { get; set; }

    /// <summary>The sprite names of the current prefix, sorted.</summary>
    public IReadOnlyList<string> Frames => _frames;

    /// <summary>Takes the frame list again from the sprite's atlas; stops, back at the first step.</summary>
    public void RebuildFrames()
    {
        _sprite ??= Node.GetComponent<UiSprite>();
        _frames.Clear();
        Index = 0;
        _active = false;
        var atlas = _sprite?.Atlas;
        if (atlas is not null)
        {
            var sprites = atlas.Sprites;
            for (int i = 0; i < sprites.Count; i++)
                if (sprites[i].Name.StartsWith(_prefix, StringComparison.Ordinal)) _frames.Add(sprites[i].Name);
            _frames.Sort(StringComparer.Ordinal);
        }
        if (_maxFrame == 0) _maxFrame = _frames.Count;
    }

    public void Play() => _active = true;

    public void Pause() => _active = false;

    /// <summary>Shows the first frame and plays from there.</summary>
    public void ResetToBeginning()
    {
        Index = 0;
        _active = true;
        ShowFrame(0);
    }

    protected override void Start()
    {
        RebuildFrames();
        _active = true;
    }

    protected override void OnEnable()
    {
        if (!PlayOnEnable) return;
        Index = 0;
        _active = true;
        ShowFrame(0);
    }

    protected override void FixedUpdate()
    {
        if (!IgnoreTimeScale) Advance(Engine.Time.FixedDeltaTime);
    }

    protected override void Update()
    {
        if (IgnoreTimeScale) Advance(Engine.Time.UnscaledDeltaTime);
    }

    /// <summary>At most one frame step for <paramref name="dt"/> more seconds.</summary>
    private void Advance(float dt)
    {
        if (!_active || _frames.Count <= 1 || FramesPerSecond <= 0) return;
        _delta += dt;
        float rate = 1f / FramesPerSecond;
        if (_delta < rate) return;
        _delta -= rate;
        if (Index >= _maxFrame)
        {
            Index = 0;
            _active = Loop;
            _delta -= PlayInterval;
        }
        if (!_active)
        {
            OnComplete?.Invoke();
            return;
        }
        ShowFrame(Index % _frames.Count);
        Index++;
    }

    private void ShowFrame(int i)
    {
        _sprite ??= Node.GetComponent<UiSprite>();
        if (_sprite is null || i >= _frames.Count) return;
        _sprite.SpriteName = _frames[i];
        if (Snap) _sprite.MakePixelPerfect();
    }
}
