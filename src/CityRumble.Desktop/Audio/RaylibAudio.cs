using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using Raylib_cs;

namespace CityRumble.Desktop.Audio;

/// <summary>
/// Feeds the world's mixer into one raylib stream (48 kHz stereo float). Every call is gated on a
/// working device: without one the game runs silent and the log says so once.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    // Two buffers of this many frames: about 43 ms each, enough to ride over a slow frame.
    private const int BufferFrames = 2048;

    private readonly World world;
    private readonly float[] buffer = new float[BufferFrames * 2];
    private AudioStream stream;
    private bool deviceOpen;
    private bool streaming;

    private RaylibAudio(World world)
    {
        this.world = world;
    }

    /// <summary>Opens the device (after the window) and starts the stream when there is one.</summary>
    public static RaylibAudio Start(World world)
    {
        var audio = new RaylibAudio(world);
        // Without a device the sound libraries describe each thing they tried; the warning below says it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        QuietStderr.Run(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Debug.LogWarning("Audio: no sound device found; the game plays silently");
            return audio;
        }

        audio.deviceOpen = true;

        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        audio.stream = Raylib.LoadAudioStream(AudioSystem.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(audio.stream))
        {
            Debug.LogWarning("Audio: the sound device would not open an output stream; the game plays silently");
            return audio;
        }

        audio.streaming = true;
        Debug.Log($"Audio: {AudioSystem.SampleRate / 1000} kHz stereo output, {BufferFrames * 2 * 1000 / AudioSystem.SampleRate} ms of buffering");
        audio.Fill();
        audio.Fill();
        Raylib.PlayAudioStream(audio.stream);
        return audio;
    }

    /// <summary>Once a frame: tops up whichever buffers the device has played.</summary>
    public void Pump()
    {
        if (!streaming)
        {
            return;
        }

        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            Fill();
        }
    }

    public void Dispose()
    {
        if (streaming)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            streaming = false;
        }

        if (deviceOpen)
        {
            Raylib.CloseAudioDevice();
            deviceOpen = false;
        }
    }

    private void Fill()
    {
        AudioSystem.For(world).Mix(buffer);
        fixed (float* p = buffer)
        {
            Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }
}
