namespace Framework;

/// <summary>A script-facing view. Views that implement <see cref="IMessage"/> receive the bus while they live.</summary>
public abstract class View : Base
{
    protected override void Awake()
    {
        if (this is IMessage listener) Shell.Registry!.AddListener(listener);
    }

    protected override void OnDestroy()
    {
        if (this is IMessage listener) Shell.Registry?.RemoveListener(listener);
    }

    /// <summary>Destroys the view's node after <paramref name="delay"/> seconds.</summary>
    public virtual void Close(float delay)
    {
        Engine.Destroy(Node, delay);
    }
}
