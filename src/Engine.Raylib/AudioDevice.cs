using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The sound device: one mono float stream that the device's own thread fills from <see cref="Audio.Mixer"/>.
/// Without a sound device (or when asked not to open one) nothing is heard and nothing else changes.
/// </summary>
public sealed unsafe class AudioDevice : IDisposable
{
    private AudioStream stream;
    private bool streaming;

    /// <summary>Whether a sound device opened.</summary>
    public bool DeviceReady { get; }

    public AudioDevice(bool openDevice = true)
    {
        if (!openDevice) return;
        if (!LooksLikeThereIsADevice())
        {
            Log.Info("No sound device: playing silently");
            return;
        }
        RL.InitAudioDevice();
        DeviceReady = RL.IsAudioDeviceReady();
        if (!DeviceReady)
        {
            Log.Info("No sound device: playing silently");
            return;
        }
        // Small buffers: an effect sounds within a few milliseconds of its cause.
        RL.SetAudioStreamBufferSizeDefault(1024);
        stream = RL.LoadAudioStream(AudioMixer.OutputRate, 32, 1);
        if (!RL.IsAudioStreamValid(stream))
        {
            Log.Warning("The sound device would not take a stream: playing silently");
            return;
        }
        RL.SetAudioStreamCallback(stream, &Fill);
        RL.PlayAudioStream(stream);
        streaming = true;
        Audio.deviceReady = true;
    }

    // Called on the device's thread whenever it wants more samples.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames);
        try
        {
            Audio.Mixer.Mix(span);
        }
        catch (Exception)
        {
            // never let an exception unwind into the native thread; a silent buffer is the safe answer
            span.Clear();
        }
    }

    // Opening audio on a Linux machine without any device makes the sound library print dozens of lines;
    // skip it when there is plainly nothing to open.
    private static bool LooksLikeThereIsADevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || Directory.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return File.Exists(Path.Combine(home, ".asoundrc")) || File.Exists("/etc/asound.conf");
    }

    public void Dispose()
    {
        if (streaming)
        {
            RL.StopAudioStream(stream);
            RL.UnloadAudioStream(stream);
            streaming = false;
            Audio.deviceReady = false;
        }
        if (DeviceReady) RL.CloseAudioDevice();
    }
}
