using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Tests.Rendering;

public class MaterialCopyTests
{
    [Fact]
    public void A_copy_follows_its_sources_picture_until_given_its_own_and_never_writes_back()
    {
        var first = new Texture2D(1, 1) { Name = "first" };
        var second = new Texture2D(1, 1) { Name = "second" };
        var asset = new Material { Name = "snow", MainTexture = first, Color = Color.White };
        var copy = asset.Clone();
        var copyOfCopy = copy.Clone();

        asset.MainTexture = second;
        copy.Color = Color.Red;
        Assert.Same(second, copy.MainTexture);
        Assert.Same(second, copyOfCopy.MainTexture);
        Assert.Equal(Color.White, asset.Color);

        // Its own picture, even none, stays with the copy; the asset and the copies made before are untouched.
        copy.MainTexture = null;
        asset.MainTexture = first;
        Assert.Null(copy.MainTexture);
        Assert.Null(copyOfCopy.MainTexture);
        Assert.Same(first, asset.MainTexture);
        copyOfCopy.MainTexture = second;
        Assert.Null(copy.MainTexture);
    }
}
