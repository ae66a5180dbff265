/*
 * Records lifecycle, camera-stage and update calls as "Tag.hook" strings, so a test can assert
 * their exact order. Probes given the same Journal list interleave their entries there, and
 * distinct tags tell them apart.
 */
using Reelora.Engine.Core;

namespace Reelora.Engine.Tests.Core;

/// <summary>A behaviour that writes every hook it receives into a shared journal.</summary>
public sealed class Probe : Behaviour, ICameraStage
{
    public List<string> Journal { get; set; } = new();

    public string Tag { get; set; } = "p";

    public Action<Probe>? OnUpdate { get; set; }

    public Action<Probe>? OnStart { get; set; }

    public override void Awake() => Journal.Add($"{Tag}.awake");

    public override void OnEnable() => Journal.Add($"{Tag}.enable");

    public override void Start()
    {
        // The entry is written before the callback runs, so anything the callback journals lands
        // after "p.start".
        Journal.Add($"{Tag}.start");
        OnStart?.Invoke(this);
    }

    public override void Update()
    {
        Journal.Add($"{Tag}.update");
        OnUpdate?.Invoke(this);
    }

    public override void FixedUpdate() => Journal.Add($"{Tag}.fixed");

    public override void LateUpdate() => Journal.Add($"{Tag}.late");

    public override void OnDisable() => Journal.Add($"{Tag}.disable");

    public override void OnDestroy() => Journal.Add($"{Tag}.destroy");

    public void OnCameraStage() => Journal.Add($"{Tag}.camera");
}
