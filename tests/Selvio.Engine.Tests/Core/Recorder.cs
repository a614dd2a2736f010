/*
 * Writes each hook as tag.hook into a list that several recorders can share, so that a test can
 * compare the order of calls across components.
 */
using Engine;

namespace Selvio.Engine.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared log.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Set these fields before adding the component: on an active object the create hook already
    /// writes to the log during AddComponent.
    /// </summary>
    public List<string> Log = new();
    public string Tag = "";
    public int Order;

    public override int ExecutionOrder => Order;

    private void Write(string hook) => Log.Add($"{Tag}.{hook}");

    protected override void OnCreate() => Write("create");
    protected override void OnActivate() => Write("activate");
    protected override void OnDeactivate() => Write("deactivate");
    protected override void OnStart() => Write("start");
    protected override void OnUpdate() => Write("update");
    protected override void OnLateUpdate() => Write("late");
    protected override void OnDestroyed() => Write("destroy");
    protected override void OnApplicationPause(bool paused) => Write(paused ? "pause" : "resume");
    protected override void OnApplicationQuit() => Write("quit");
}
