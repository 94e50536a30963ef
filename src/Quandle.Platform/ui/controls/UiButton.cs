using System.Numerics;
using Quandle.Platform.Render;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>
/// A clickable widget: on a node with a box collider it tints its target widget (the widget on its node
/// unless another is given) for the normal, hover, pressed and disabled states, fading over
/// <see cref="Duration"/>, and can swap the target sprite's name per state. A click while enabled calls the
/// <see cref="OnClick"/> list. Disabling the button switches its collider off, so it lets touches through.
/// </summary>
public sealed class UiButton : Component, IUiHoverHandler, IUiPressHandler, IUiClickHandler, IUiDragHandler
{
    private static readonly CopiedSettings<UiButton> s_copied = CopiedSettings.Of<UiButton>()
        .Value(nameof(HoverColor), (from, to) => to.HoverColor = from.HoverColor)
        .Value(nameof(PressedColor), (from, to) => to.PressedColor = from.PressedColor)
        .Value(nameof(DisabledColor), (from, to) => to.DisabledColor = from.DisabledColor)
        .Value(nameof(Duration), (from, to) => to.Duration = from.Duration)
        .Value(nameof(NormalSprite), (from, to) => to.NormalSprite = from.NormalSprite)
        .Value(nameof(HoverSprite), (from, to) => to.HoverSprite = from.HoverSprite)
        .Value(nameof(PressedSprite), (from, to) => to.PressedSprite = from.PressedSprite)
        .Value(nameof(DisabledSprite), (from, to) => to.DisabledSprite = from.DisabledSprite)
        .Reference(nameof(Target), c => c.Target, (c, v) => c.Target = v)
        .Value(nameof(NormalColor), (from, to) => to.NormalColor = from.NormalColor)
        .Value(nameof(IsEnabled), (from, to) => to.IsEnabled = from.IsEnabled);

    protected internal override CopiedSettings Copied => s_copied;

    private UiWidget? _target;
    private Color _normal;
    private bool _normalTaken;
    private UiButtonState _state;
    private Color _from;
    private Color _to;
    private float _fadeTime = -1;
    private bool _pressedHere;

    public Color HoverColor { get; set; } = new(0.92f, 0.92f, 0.92f, 1f);
    public Color PressedColor { get; set; } = new(0.72f, 0.72f, 0.72f, 1f);
    public Color DisabledColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Seconds a colour change takes; 0 changes at once.</summary>
    public float Duration { get; set; } = 0.2f;

    public string? NormalSprite { get; set; }
    public string? HoverSprite { get; set; }
    public string? PressedSprite { get; set; }
    public string? DisabledSprite { get; set; }

    /// <summary>Called on every click while the button is enabled.</summary>
    public UiCallbackList OnClick { get; } = new();

    public UiButtonState State => _state;

    /// <summary>The widget that is tinted; the widget on the button's node by default.</summary>
    public UiWidget? Target
    {
        get => _target ??= Node.GetComponent<UiWidget>();
        set
        {
            _target = value;
            _normalTaken = false;
            TakeNormal();
        }
    }

    /// <summary>The colour of the normal state: the target's colour when the button started, unless set.</summary>
    public Color NormalColor
    {
        get
        {
            TakeNormal();
            return _normal;
        }
        set
        {
            _normal = value;
            _normalTaken = true;
            if (_state == UiButtonState.Normal) Show(_state, instant: true);
        }
    }

    /// <summary>False: the collider is off, the button shows its disabled state and ignores clicks.</summary>
    public bool IsEnabled
    {
        get => Node.GetComponent<UiBoxCollider>() is { Enabled: true } && Enabled;
        set
        {
            var c = Node.GetComponent<UiBoxCollider>();
            if (c is not null) c.Enabled = value;
            Show(value ? UiButtonState.Normal : UiButtonState.Disabled, instant: true);
        }
    }

    /// <summary>Shows a state, fading the colour unless <paramref name="instant"/>.</summary>
    public void Show(UiButtonState state, bool instant = false)
    {
        TakeNormal();
        _state = state;
        var target = Target;
        if (target is null) return;
        var to = state switch
        {
            UiButtonState.Hover => HoverColor,
            UiButtonState.Pressed => PressedColor,
            UiButtonState.Disabled => DisabledColor,
            _ => _normal,
        };
        if (target is UiSprite sprite)
        {
            string? name = state switch
            {
                UiButtonState.Hover => HoverSprite,
                UiButtonState.Pressed => PressedSprite,
                UiButtonState.Disabled => DisabledSprite,
                _ => NormalSprite,
            };
            name ??= NormalSprite;
            if (!string.IsNullOrEmpty(name)) sprite.SpriteName = name;
        }
        if (instant || Duration <= 0)
        {
            _fadeTime = -1;
            target.Color = to;
            return;
        }
        _from = target.Color;
        _to = to;
        _fadeTime = 0;
    }

    private void TakeNormal()
    {
        if (_normalTaken) return;
        var target = Target;
        if (target is null) return;
        _normal = target.Color;
        NormalSprite ??= (target as UiSprite)?.SpriteName;
        _normalTaken = true;
    }

    protected override void Start()
    {
        TakeNormal();
        if (!IsEnabled) Show(UiButtonState.Disabled, instant: true);
    }

    protected override void Update()
    {
        if (_fadeTime < 0) return;
        var target = Target;
        if (target is null) { _fadeTime = -1; return; }
        _fadeTime += Engine.Time.UnscaledDeltaTime;
        float t = Math.Clamp(_fadeTime / Duration, 0f, 1f);
        target.Color = Color.Lerp(_from, _to, t);
        if (t >= 1f) _fadeTime = -1;
    }

    void IUiHoverHandler.OnHover(bool isOver)
    {
        if (!IsEnabled) return;
        Show(isOver ? UiButtonState.Hover : UiButtonState.Normal);
    }

    void IUiPressHandler.OnPress(bool pressed)
    {
        if (!IsEnabled) return;
        _pressedHere = pressed;
        if (pressed) Show(UiButtonState.Pressed);
        else Show(UnderPointer() ? UiButtonState.Hover : UiButtonState.Normal);
    }

    void IUiClickHandler.OnClick()
    {
        if (IsEnabled) OnClick.Invoke(this, "button click");
    }

    void IUiDragHandler.OnDragStart() { }

    /// <summary>While held, the button looks pressed only with the pointer over it.</summary>
    void IUiDragHandler.OnDrag(Vector2 delta)
    {
        if (!IsEnabled || !_pressedHere) return;
        var want = UnderPointer() ? UiButtonState.Pressed : UiButtonState.Normal;
        if (want != _state) Show(want);
    }

    void IUiDragHandler.OnDragEnd() { }

    private bool UnderPointer() => ReferenceEquals(UiEventSystem.Of(Engine).NodeUnderPointer, Node);

    protected override void OnDestroy() => OnClick.Clear();
}
