using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// A flip-book: shows <see cref="textures"/> one after another on <see cref="material"/> at
/// <see cref="speed"/> frames per second of scaled time. The material is shared, so every object
/// drawing with it shows the same frame; a negative speed still runs the frames in rising order.
/// </summary>
public sealed class TextureAnimator : Behaviour, IRestartsWithFilm
{
    public float speed;
    public Material? material;
    public Texture2D[] textures = [];
    public float frameTime;

    // The frame a film restarted the flip-book in: its time went by before the tap, so it shows the
    // first picture, whether this behaviour is updated before the loader or after it.
    private long _restartedIn = -1;

    public override void Update()
    {
        if (textures.Length == 0)
        {
            return;
        }

        if (Game!.Time.FrameCount != _restartedIn)
        {
            frameTime += Game.Time.DeltaTime * speed;
        }

        int index = (int)MathF.Abs(frameTime) % textures.Length;
        var target = material ?? throw new InvalidOperationException($"'{Name}' has no material to animate.");
        target.MainTexture = textures[index];
    }

    public void RestartForFilm()
    {
        frameTime = 0;
        _restartedIn = Game?.Time.FrameCount ?? -1;
        if (textures.Length > 0 && material is not null)
        {
            material.MainTexture = textures[0];
        }
    }
}
