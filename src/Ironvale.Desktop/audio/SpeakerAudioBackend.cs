using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ironvale.Platform.Audio;
using Raylib_cs;

namespace Ironvale.Desktop;

/// <summary>
/// The world's sound on the speaker: the software mixer (which already places 3D sources against the
/// listener: distance attenuation and pan) feeds a raylib audio stream from the audio device's own thread.
/// One per process, since the device is.
/// </summary>
public sealed unsafe class SpeakerAudioBackend : IAudioBackend
{
    public const int SampleRate = 44100;
    /// <summary>Frames per device buffer: about 23 ms, small enough for shots to feel immediate.</summary>
    public const int BufferFrames = 1024;

    private static SoftwareMixer? playing;
    private static long framesPlayed;
    private readonly SoftwareMixer mixer = new(SampleRate);
    private AudioStream stream;
    private bool disposed;

    private SpeakerAudioBackend() { }

    /// <summary>
    /// Opens the audio device and starts the stream; without a device (a server, a CI machine) it returns
    /// the silent backend and says so once through <paramref name="report"/>.
    /// </summary>
    public static IAudioBackend Open(Action<string> report)
    {
        if (playing != null) throw new InvalidOperationException("The speaker is already in use.");
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            report("No audio device could be opened; sound is off (silent output).");
            return new SilentAudioBackend();
        }
        var speaker = new SpeakerAudioBackend();
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        speaker.stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(speaker.stream))
        {
            Raylib.CloseAudioDevice();
            report("The audio device gave no output stream; sound is off (silent output).");
            return new SilentAudioBackend();
        }
        playing = speaker.mixer;
        Raylib.SetAudioStreamCallback(speaker.stream, &Fill);
        Raylib.PlayAudioStream(speaker.stream);
        return speaker;
    }

    public int voiceCount => mixer.voiceCount;

    /// <summary>Sample frames the device has taken from the mixer so far.</summary>
    public static long FramesPlayed => Interlocked.Read(ref framesPlayed);

    public void Submit(AudioMixFrame frame) => mixer.Submit(frame);

    // Runs on the audio device's thread; 32-bit float stereo, interleaved.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var m = playing;
            if (m == null) out_.Clear();
            else m.Render(out_);
            Interlocked.Add(ref framesPlayed, frames);
        }
        catch (Exception)
        {
            // Nothing may escape into the native audio thread; a bad buffer is silence.
            out_.Clear();
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.StopAudioStream(stream);
        playing = null;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        mixer.Dispose();
    }
}
