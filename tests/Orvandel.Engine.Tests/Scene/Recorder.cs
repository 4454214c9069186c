using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Scene;

/// <summary>Writes every callback it receives as "name:Callback" into the shared log of the running test.</summary>
public class Recorder : Component
{
    public static List<string> Calls { get; } = new();

    /// <summary>Runs inside OnUpdate, after the call is logged.</summary>
    public Action<Recorder>? OnEachUpdate { get; set; }

    public int DestroyedCount { get; private set; }

    protected override void OnCreated() => Calls.Add($"{Name}:Created");
    protected override void OnEnabled() => Calls.Add($"{Name}:Enabled");
    protected override void OnStarted() => Calls.Add($"{Name}:Started");

    protected override void OnUpdate()
    {
        Calls.Add($"{Name}:Update");
        OnEachUpdate?.Invoke(this);
    }

    protected override void OnLateUpdate() => Calls.Add($"{Name}:LateUpdate");
    protected override void OnDisabled() => Calls.Add($"{Name}:Disabled");

    protected override void OnDestroyed()
    {
        DestroyedCount++;
        Calls.Add($"{Name}:Destroyed");
    }
}
