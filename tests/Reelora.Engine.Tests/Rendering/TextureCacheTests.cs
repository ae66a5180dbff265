/*
 * Checks how the texture cache of a game shares and releases pictures, using headless hosts that
 * each own one game. A test asks a cache for a key together with a paint function, which runs when
 * the key is not yet held. Two hosts side by side show that their caches are separate, and
 * disposing one host shows that its cache goes with it. The last test covers a key asked for as
 * two different kinds.
 */
using Reelora.Engine.Hosting;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;

namespace Reelora.Engine.Tests.Rendering;

/// <summary>The pictures a game's screens share: painted once per game, released with it, never handed to another game.</summary>
public sealed class TextureCacheTests
{
    [Fact]
    public void A_picture_is_painted_once_per_game_and_each_game_paints_its_own()
    {
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        int painted = 0;
        Texture2D Paint()
        {
            painted++;
            return new Texture2D(4, 4) { Name = "shade" };
        }

        var a = first.Game.Textures.Get("shade", Paint);
        var again = first.Game.Textures.Get("shade", Paint);
        var other = second.Game.Textures.Get("shade", Paint);

        Assert.Same(a, again);
        Assert.NotSame(a, other);
        // Three requests paint twice: the first host's second request is answered from its cache,
        // while the second host starts with an empty one.
        Assert.Equal(2, painted);
        Assert.Equal(1, first.Game.Textures.Count);
    }

    [Fact]
    public void Disposing_the_host_releases_every_texture_its_game_cached_and_no_other_games()
    {
        var host = new HeadlessHost();
        using var other = new HeadlessHost();
        var texture = host.Game.Textures.Get("backdrop", () => new Texture2D(8, 8));
        var sprite = host.Game.Textures.Sprite("button", () => Sprite.Create(new Texture2D(16, 4)));
        var pages = host.Game.Textures.Sprites("pages", () => [Sprite.Create(new Texture2D(2, 2)), Sprite.Create(new Texture2D(3, 3))]);
        var kept = other.Game.Textures.Get("backdrop", () => new Texture2D(8, 8));
        var released = new List<Texture2D>();
        // Four textures are watched because the three cached entries hold 1 + 1 + 2 of them;
        // sprites must pass the release on to the texture behind them.
        foreach (var t in new[] { texture, sprite.Texture, pages[0].Texture, pages[1].Texture })
        {
            // What the raylib backend hangs on an uploaded texture to free its GPU copy.
            t.ReleaseHook = released.Add;
        }

        host.Dispose();

        Assert.All(new[] { texture, sprite.Texture, pages[0].Texture, pages[1].Texture }, t => Assert.True(t.IsDisposed));
        Assert.Equal(4, released.Count);
        Assert.False(kept.IsDisposed);
        Assert.True(host.Game.Textures.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => host.Game.Textures.Get("late", () => new Texture2D(1, 1)));
    }

    [Fact]
    public void A_key_holds_one_kind_of_picture()
    {
        using var host = new HeadlessHost();
        // The key is now taken by a bare texture, so asking for a sprite under it must throw and
        // not paint over the entry.
        host.Game.Textures.Get("face", () => new Texture2D(2, 2));

        var ex = Assert.Throws<InvalidOperationException>(() => host.Game.Textures.Sprite("face", () => Sprite.Create(new Texture2D(2, 2))));

        Assert.Contains("'face'", ex.Message);
        Assert.Contains("Texture2D", ex.Message);
    }
}
