using Lagoon.Engine;
using Lagoon.Game.Audio;

namespace Lagoon.Game.UI.Components;

/// <summary>Animation events that play a sound by its type name.</summary>
public sealed class AnimHelper : Behaviour
{
    public void PlayAudio(string audioName)
    {
        // Exact names only: a number or a near-miss in a clip is a mistake to report, not to guess at.
        if (audioName is null || !Enum.IsDefined(typeof(AudioType), audioName))
        {
            Log.Error($"AnimHelper on '{Name}': \"{audioName}\" is no sound name; nothing plays.", this);
            return;
        }
        AudioManager.PlayAudio(Enum.Parse<AudioType>(audioName), false);
    }
}
