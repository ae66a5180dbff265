/*
 * Opens the built-in warm-up bundle as a theme is opened and checks that it yields a textured mesh
 * and a light without logging anything.
 */
using Reelora.Engine.Bundles;
using Reelora.Engine.Logging;
using Reelora.Engine.Rendering;
using Reelora.ThemeBehaviours;
using Reelora.ThemeLoader;

namespace Reelora.Tests.ThemeLoader;

public class ThemeOpenWarmUpTests
{
    [Fact]
    public void The_warm_up_bundle_goes_through_every_stage_a_theme_does()
    {
        // A warm-up that the reader refused, or that held no texture, mesh or light, would compile too little.
        var log = new MemoryLogSink();
        using var opening = BundleOpening.Now(ThemeOpenWarmUp.Bundle(), ThemeBehaviourTable.Create(), log.CreateLogger("warm-up"), "warm-up");
        var (bundle, template) = opening.Take();
        // Unloaded before the checks, so the template has to stay usable without its bundle.
        bundle.Unload();

        Assert.NotNull(template);
        // OfType drops objects without a renderer, so Single demands exactly one in the whole
        // tree.
        var renderer = Assert.Single(template.SelfAndDescendants().Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>());
        Assert.Equal((2, 2), (renderer.SharedMaterials[0].MainTexture!.Width, renderer.SharedMaterials[0].MainTexture!.Height));
        Assert.Single(template.SelfAndDescendants().Select(o => o.GetComponent<Light>()).OfType<Light>());
        Assert.Empty(log.Entries);
    }
}
