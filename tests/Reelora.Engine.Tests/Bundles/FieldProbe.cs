using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Tests.Bundles;

/// <summary>A behaviour with one field of each kind a template can set, and one it may not.</summary>
public sealed class FieldProbe : Behaviour
{
#pragma warning disable SA1401, CS0649
    public float speed;
    public string label = "";
    public int count;
    public bool flag;
    public GameObject? target;
    public List<GameObject> items = new();
    public Reelora.Engine.Core.Color tint;
    public Vector3 offset;
    public Light? lamp;
    public string secret = "unchanged";
#pragma warning restore SA1401, CS0649

    public int Starts { get; private set; }

    public override void Start() => Starts++;
}
