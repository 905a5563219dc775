using Vorbel.Engine;

namespace Vorbel.Engine.Tests;

/// <summary>A component that writes its lifecycle calls into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal = [];
    public string Tag = "";

    protected override void Awake() => Journal.Add(Tag + ".awake");
    protected override void Start() => Journal.Add(Tag + ".start");
    protected override void Update() => Journal.Add(Tag + ".update");
    protected override void OnDestroy() => Journal.Add(Tag + ".destroy");
}
