namespace Framework;

/// <summary>
/// Work that an unpacking worker runs. <see cref="Run"/> blocks on file work and never throws;
/// <see cref="State"/> is the one value it shares with the frame task that polls it.
/// </summary>
public interface IUnpackJob
{
    UnpackState State { get; }

    void Run();
}
