namespace Ironvale.Platform.Audio;

/// <summary>
/// One sounding source as an output should mix it this frame: the clip from <paramref name="time"/>
/// (seconds into the clip) at <paramref name="pitch"/> × the clip's rate, scaled by
/// <paramref name="gain"/> (source volume × listener volume × distance attenuation) and placed by
/// <paramref name="pan"/> (-1 left … 1 right). <paramref name="playbackId"/> stays the same while one
/// play continues and changes on every restart.
/// </summary>
public readonly record struct AudioVoice(long playbackId, AudioClip clip, double time, float pitch, float gain, float pan, bool loop);
