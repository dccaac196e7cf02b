/*
 * Turns the engine callbacks it overrides into text entries such as "A.Focus(False)", so that a
 * test can assert their order across objects as one list. The overrides go through Note, which
 * appends to a static journal shared by all instances, so tests empty it with Clear or Take before
 * the part they compare.
 */
using Riffmarch.Engine.Objects;

namespace Engine.Tests;

/// <summary>A component that writes every callback it receives into a shared journal.</summary>
public sealed class Recorder : Component
{
    public static readonly List<string> Journal = [];
    public string Id { get; set; } = "";
    public Action? OnUpdate { get; set; }

    private void Note(string what) => Journal.Add($"{(Id.Length > 0 ? Id : Name)}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke();
    }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected override void OnApplicationFocus(bool focused) => Note($"Focus({focused})");
    protected override void OnApplicationQuit() => Note("Quit");

    public static List<string> Take()
    {
        // Copied before the clear because Journal is one reused list: returning it directly would
        // hand back an emptied one.
        var copy = Journal.ToList();
        Journal.Clear();
        return copy;
    }
}
