/*
 * Turns hook calls into texts such as "p.Awake", so tests can compare call order as plain lists,
 * and makes the seeded worlds they run in.
 */
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.Core;

/// <summary>Records every lifecycle call it receives into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Replaceable so several probes can share one list. On an active object, Awake and OnEnable
    /// are noted before AddComponent returns and so land in this default.
    /// </summary>
    public List<string> Journal = new();
    public string Id = "p";

    private void Note(string what) => Journal.Add($"{Id}.{what}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void OnDisable() => Note("OnDisable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDestroy() => Note("OnDestroy");
}

internal static class Worlds
{
    public static World New(int seed = 1) => new(new WorldOptions { Name = "test", Seed = seed });
}
