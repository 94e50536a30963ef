using Quandle.Platform.Scene;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// A timer ring: its node's sprite fills with the time left of a countdown (<see cref="FillType.Backward"/>) or with
/// the time gone (<see cref="FillType.Forward"/>). Stopping hides the sprite (alpha 0); playing again does not show
/// it, the scripts do.
/// </summary>
public class UISpriteFill : Component
{
    public FillType type;

    /// <summary>Play for <see cref="playDurationOnAwake"/> seconds whenever the component is enabled.</summary>
    public bool playOnAwake;

    public float playDurationOnAwake;

    protected UiBasicSprite? sprite;

    /// <summary>The timer's length and the time left, in seconds.</summary>
    protected float maxValue = 1f, curValue;

    /// <summary>Seconds left of the countdown.</summary>
    public float TimeLeft => curValue;

    public float Duration => maxValue;

    protected override void Awake() => sprite = Node.GetComponent<UiBasicSprite>();

    protected override void OnEnable()
    {
        if (playOnAwake) Play(playDurationOnAwake);
    }

    /// <summary>Runs the timer for <paramref name="duration"/> seconds; 0 or less stops it.</summary>
    public virtual void Play(float duration)
    {
        if (float.IsNaN(duration)) throw new ArgumentException($"{GetType().Name}.Play on '{Node.Name}': the duration is not a number");
        if (duration > 0)
        {
            maxValue = curValue = duration;
            UpdateView();
        }
        else
        {
            Stop();
        }
    }

    /// <summary>Ends the timer and hides the sprite.</summary>
    public virtual void Stop()
    {
        maxValue = 1f;
        curValue = 0f;
        UpdateView();
        if (sprite is not null) sprite.Alpha = 0f;
    }

    protected override void Update() => Tick(Engine.Time.DeltaTime);

    /// <summary>One frame of the timer: the time left loses the frame, a time that went below zero becomes zero.</summary>
    protected virtual void Tick(float deltaTime)
    {
        if (curValue == 0) return;
        if (curValue > 0) curValue -= deltaTime;
        else curValue = 0;
        UpdateView();
    }

    protected void UpdateView()
    {
        if (sprite is null || sprite.IsDestroyed) return;
        float left = curValue / maxValue;
        sprite.FillAmount = type == FillType.Backward ? left : 1f - left;
    }
}
