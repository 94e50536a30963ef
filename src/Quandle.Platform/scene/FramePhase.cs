namespace Quandle.Platform.Scene;

/// <summary>Points of the frame loop where engine systems (toolkit, tweens, renderer passes) hook in.</summary>
public enum FramePhase
{
    /// <summary>Right after input was polled: event processing of the interface camera.</summary>
    Input,
    /// <summary>After each fixed step's component call-backs.</summary>
    FixedStep,
    /// <summary>After updates and resumed tasks: the tween engine.</summary>
    Tweens,
    /// <summary>After the after-update call-backs: layout and widget geometry.</summary>
    LateUpdate,
    /// <summary>Inside the open render frame.</summary>
    Render,
}

/// <summary>An engine system ticked at one phase of every frame.</summary>
public interface IFrameSystem
{
    void Tick(Engine engine);
}
