/*
 * Turns engine callbacks into strings of the form label.Callback, so a test can check which ones
 * came, and in what order, by comparing one list.
 */
namespace Quibbet.Engine.Tests.Core;

/// <summary>A behaviour that writes every callback it gets into a shared journal.</summary>
public class CallRecorder : Behaviour
{
    /// <summary>
    /// An entry goes to the list and label set at the time of the call, so a test that wants Awake
    /// and OnEnable in a shared list must set both fields before the build batch ends.
    /// </summary>
    public List<string> journal = new();
    public string label = "r";

    protected override void Awake() => journal.Add(label + ".Awake");

    protected override void OnEnable() => journal.Add(label + ".OnEnable");

    protected override void Start() => journal.Add(label + ".Start");

    protected override void FixedUpdate() => journal.Add(label + ".FixedUpdate");

    protected override void Update() => journal.Add(label + ".Update");

    protected override void LateUpdate() => journal.Add(label + ".LateUpdate");

    protected override void OnDisable() => journal.Add(label + ".OnDisable");

    protected override void OnDestroy() => journal.Add(label + ".OnDestroy");

    protected override void OnApplicationQuit() => journal.Add(label + ".OnApplicationQuit");

    protected override void OnApplicationFocus(bool hasFocus) => journal.Add(label + ".OnApplicationFocus(" + hasFocus + ")");
}
