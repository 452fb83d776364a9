using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Raylib_cs;

namespace Gravonix.Desktop.Devices;

/// <summary>
/// Plays the scene's mix on the sound device: one 48 kHz stereo stream, filled after every frame by the engine's
/// <see cref="MixRenderer"/> (placing, levels, fades and the master limiter all happen there, so what the device plays
/// is what the tests and the WAV export measure). Without a device (no sound card, a test machine) nothing happens
/// and nothing fails.
/// </summary>
public sealed unsafe class SoundOutput : IDisposable
{
    /// <summary>Frames in each of the stream's two buffers: about 43 ms at 48 kHz.</summary>
    private const int BufferFrames = 2048;

    private readonly MixRenderer _mix = new(AudioClip.StandardRate);
    private readonly float* _buffer;
    private AudioStream _stream;

    public SoundOutput(bool open)
    {
        if (!open) return;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) return;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream((uint)AudioClip.StandardRate, 32, 2);
        _buffer = (float*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)(BufferFrames * 2 * sizeof(float)));
        Raylib.PlayAudioStream(_stream);
    }

    public bool Ready { get; }
    /// <summary>Voices sounding or fading out in the last buffer mixed.</summary>
    public int VoicesPlaying => _mix.VoicesPlaying;

    /// <summary>Brings the mix in line with the scene's voices and tops up the device; call once after every frame.</summary>
    public void Update(Scene scene)
    {
        if (!Ready) return;
        _mix.Follow(scene.ServiceIfAny<AudioMixer>());
        // Both buffers may want filling after a long frame.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _mix.Render(new Span<float>(_buffer, BufferFrames * 2));
            Raylib.UpdateAudioStream(_stream, _buffer, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        System.Runtime.InteropServices.NativeMemory.Free(_buffer);
        _mix.Clear();
        Raylib.CloseAudioDevice();
    }
}
