using Quandle.Platform.Scene;

namespace Quandle.Platform.Tests.Scene;

/// <summary>A component that writes each call-back it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public List<string> Journal { get; set; } = new();
    public string Tag { get; set; } = "r";

    private void Note(string what) => Journal.Add($"{Tag}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
}

/// <summary>Notes when an engine phase runs.</summary>
internal sealed class PhaseProbe : IFrameSystem
{
    private readonly List<string> _journal;
    private readonly string _name;

    public PhaseProbe(List<string> journal, string name)
    {
        _journal = journal;
        _name = name;
    }

    public void Tick(Engine engine) => _journal.Add(_name);
}
