using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Audio;

/// <summary>The ears of the world, usually on the active camera. 3D sources are heard relative to it.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Loudness of all sound of the world being stepped, 0 silent to 1 full.</summary>
    public static float volume
    {
        get => World.RequireCurrent().GetSystem<AudioSystem>().listenerVolume;
        set => World.RequireCurrent().GetSystem<AudioSystem>().listenerVolume = value;
    }
}
