using PairMint.Engine;

namespace PairMint.Engine.Tests;

/// <summary>A shared record of lifecycle calls (a class, so copies of a probe write to the same record).</summary>
public sealed class CallLog
{
    public List<string> Calls { get; } = new();

    public void Add(string call) => Calls.Add(call);

    public void Clear() => Calls.Clear();
}

/// <summary>Writes every lifecycle call it gets into a <see cref="CallLog"/>.</summary>
public sealed class Probe : Controller
{
    public CallLog Calls = new();
    public string Id = "";
    public int Updates;

    protected override void Awake() => Calls.Add(Id + ".Awake");
    protected override void OnEnable() => Calls.Add(Id + ".OnEnable");
    protected override void Start() => Calls.Add(Id + ".Start");

    protected override void Update()
    {
        if (Updates++ == 0)
            Calls.Add(Id + ".Update");
    }

    protected override void OnDisable() => Calls.Add(Id + ".OnDisable");
    protected override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    protected override void OnApplicationPause(bool paused) => Calls.Add($"{Id}.Pause({paused})");
}
