using CityRumble.Engine.Core;
using CityRumble.Engine.Timing;

namespace CityRumble.Engine.Tests.Core;

/// <summary>Writes every lifecycle call it gets, with the frame, into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string> journal = [];
    public string label = "r";

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void FixedUpdate() => Note("FixedUpdate");

    protected internal override void Update() => Note("Update");

    protected internal override void LateUpdate() => Note("LateUpdate");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");

    public int Count(string evt) => journal.Count(e => e.EndsWith(":" + label + "." + evt, StringComparison.Ordinal));

    private void Note(string evt) => journal.Add($"{Time.frameCount}:{label}.{evt}");
}
