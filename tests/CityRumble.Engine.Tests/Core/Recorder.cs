/*
 * Turns the lifecycle calls the engine makes on a component into text entries, so a test can check
 * their order, frame and number; recorders given the same list write into one common sequence.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Timing;

namespace CityRumble.Engine.Tests.Core;

/// <summary>Writes every lifecycle call it gets, with the frame, into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string> journal = [];
    public string label = "r";

    public override void Awake() => Note("Awake");

    public override void OnEnable() => Note("OnEnable");

    public override void Start() => Note("Start");

    public override void FixedUpdate() => Note("FixedUpdate");

    public override void Update() => Note("Update");

    public override void LateUpdate() => Note("LateUpdate");

    public override void OnDisable() => Note("OnDisable");

    public override void OnDestroy() => Note("OnDestroy");

    /// <summary>
    /// The colon and dot fence in the label: "12:r.Start" counts for label "r", but not for a
    /// recorder labelled "ar".
    /// </summary>
    public int Count(string evt) => journal.Count(e => e.EndsWith(":" + label + "." + evt, StringComparison.Ordinal));

    private void Note(string evt) => journal.Add($"{Time.frameCount}:{label}.{evt}");
}
