using Lagoon.Engine;
using Lagoon.Game.UI;

namespace Lagoon.Game.Levels.LevelEnd;

/// <summary>Plays one interface particle effect; animation clips on its object call <see cref="Play"/>.</summary>
public sealed class AnimParticleHelper : Behaviour
{
    public ParticleSystem? ParticleSystem { get; set; }

    public void Play() => ParticleSystem?.Play();
}
