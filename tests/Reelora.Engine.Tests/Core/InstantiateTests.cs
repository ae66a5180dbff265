/*
 * Checks that instantiating a template gives an independent copy whose internal references lead to
 * the copied objects. The test builds a small tree in which a Linker points to a child, a
 * component and a list entry inside the tree, and to one object outside it. It copies the tree
 * into an open scene and compares both sides, so that neither shares what should be separate.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Tests.Core;

public class InstantiateTests
{
    /// <summary>
    /// Holds one reference of each kind that copying has to handle. The counter shows on which side
    /// Awake has run.
    /// </summary>
    private sealed class Linker : Behaviour
    {
        public GameObject? target;
        public List<GameObject> items = new();
        public MeshRenderer? renderer;
        public GameObject? outside;
        public int awakeCount;

        public override void Awake() => awakeCount++;
    }

    [Fact]
    public void A_copy_points_at_its_own_objects_and_leaves_the_template_alone()
    {
        // Never parented to the template, so the copy must keep pointing at this very object.
        var outsider = GameObject.CreateTemplate("outsider");
        var template = GameObject.CreateTemplate("Scene");
        var child = GameObject.CreateTemplate("Frame");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var mr = child.AddComponent<MeshRenderer>();
        mr.SharedMaterials.Add(new Material { Name = "photo" });
        var linker = new Linker { target = child, outside = outsider, renderer = mr };
        linker.items.Add(child);
        template.AddComponent(linker);
        var hidden = GameObject.CreateTemplate("Hidden");
        hidden.SetActive(false);
        hidden.Transform.SetParent(template.Transform, false);

        using var host = new HeadlessHost();
        host.Game.RegisterScene("S", _ => { });
        host.Open("S");
        // Copying into an open scene wakes the copy before the call returns; no frame is run
        // before the count is checked below.
        var copy = GameObject.InstantiateInto(template, host.Scene);

        var copiedLinker = copy.GetComponent<Linker>()!;
        var copiedChild = copy.Transform.Find("Frame")!.GameObject;
        Assert.NotSame(child, copiedChild);
        Assert.Same(copiedChild, copiedLinker.target);
        Assert.Same(copiedChild, Assert.Single(copiedLinker.items));
        Assert.Same(copiedChild.GetComponent<MeshRenderer>(), copiedLinker.renderer);
        Assert.Same(outsider, copiedLinker.outside);
        // The template's list must still hold its own child, which fails if the copy shares the
        // list and rewrites its entries.
        Assert.Same(child, Assert.Single(linker.items));
        Assert.Equal(1, copiedLinker.awakeCount);
        Assert.Equal(0, linker.awakeCount);
        Assert.False(copy.Transform.Find("Hidden")!.GameObject.ActiveSelf);
        Assert.Same(copiedChild, host.Scene.Find("Frame"));
        // Scene.Find passes over inactive objects, while Transform.Find above returns them.
        Assert.Null(host.Scene.Find("Hidden"));

        // Asking a copy for its own materials must not change the template's.
        copiedChild.GetComponent<MeshRenderer>()!.Materials[0].Name = "changed";
        Assert.Equal("photo", mr.SharedMaterials[0].Name);
    }
}
