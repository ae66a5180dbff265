using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.Routines;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// The theater screen's slideshow: photos 0 to 3 on material 1, with element i of
/// <see cref="textures"/> on material 2 in step, changing at 7, 13, 19 and 25 seconds after it
/// starts. Each photo is loaded one wait ahead of being shown; a missing one shows the previous
/// photo again.
/// </summary>
public sealed class TheaterLoopImages : Behaviour
{
    public const string NoFileMessage = "No File Avalible";

    public Texture2D? texture;
    public Texture2D[] textures = [];

    public override void Start() => StartRoutine(LoopTheaterImages());

    private IEnumerator<Wait> LoopTheaterImages()
    {
        var game = Game!;
        string id = ThemePhotos.ThemeId(game);
        for (int i = 0; ; i++)
        {
            if (ThemePhotos.PhotosAvailable(game))
            {
                string path = ThemePhotos.PhotoPath(game, id, i);
                if (ThemePhotos.Exists(game, path))
                {
                    texture = ThemePhotos.Load(game, path);
                }
                else
                {
                    game.Log.LogInformation(NoFileMessage);
                }
            }

            yield return Wait.Seconds(i == 0 ? 7f : 6f);
            var renderer = ThemePhotos.RendererOf(this);
            if (texture is not null)
            {
                ThemePhotos.SetTexture(renderer, 1, texture);
            }

            ThemePhotos.SetTexture(renderer, 2, textures[i]);
            if (i + 1 >= 4)
            {
                yield break;
            }
        }
    }
}
