namespace Ironvale.Platform.Audio;

/// <summary>
/// Where a world's sound goes. Once per frame the audio system hands over the voices that sound,
/// each with its clip, play position, pitch, gain and pan already worked out. A streaming output
/// keeps its own read cursor per <see cref="AudioVoice.playbackId"/> so playback stays smooth
/// between frames, starts a new id at the given time, resyncs when its cursor drifts from the
/// reported time by more than a frame or two, and lets a voice go (with a short fade) once it is
/// missing from a frame. The frame object is reused; copy what must outlive the call.
/// <see cref="SoftwareMixer"/> does all of this; a speaker output only has to feed its samples to the device.
/// </summary>
public interface IAudioBackend : IDisposable
{
    void Submit(AudioMixFrame frame);
}
