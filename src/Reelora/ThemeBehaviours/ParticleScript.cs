using Reelora.Engine.Rendering;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// The engine's particle emitter as a theme behaviour: snow, powder, petals, sparks or hearts set
/// by the theme. Its particles follow the emitter's own clock, which a film restarts at Start
/// like the other loops, so what the film shows of them depends only on the theme.
/// </summary>
public sealed class ParticleScript : ParticleEmitter, IRestartsWithFilm
{
    public void RestartForFilm() => Restart();
}
