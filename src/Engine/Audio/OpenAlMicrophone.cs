/*
 * Captures sound through native OpenAL calls and hands it on as floats. Start opens a device and
 * keeps its handle in _device, Read polls that handle for samples already captured, and Stop
 * closes it and clears the handle. While the handle is zero, Read returns 0 and Stop does nothing.
 * The native functions are bound at their first call, so a missing library surfaces there as an
 * exception, which Devices turns into an empty list and Start into an error text.
 */
using System.Runtime.InteropServices;
using Engine.Runtime;

namespace Engine.Audio;

/// <summary>
/// The system's default capture device through OpenAL (libopenal.so.1, Debian's libopenal1): mono
/// 16-bit samples at the rate asked for. Without the library, or when no capture device opens, it
/// behaves as no microphone.
/// </summary>
public sealed unsafe class OpenAlMicrophone : IMicrophone
{
    private const string Library = "libopenal.so.1";
    private const int AL_FORMAT_MONO16 = 0x1101;
    private const int ALC_CAPTURE_DEVICE_SPECIFIER = 0x310;
    private const int ALC_CAPTURE_SAMPLES = 0x312;

    private nint _device;
    private readonly short[] _buffer = new short[4096];

    public string[] Devices
    {
        get
        {
            try
            {
                // With the null device (0) this query returns the list of capture devices; with an
                // open one it would return that device's name.
                byte* list = alcGetString(0, ALC_CAPTURE_DEVICE_SPECIFIER);
                return list == null ? [] : SplitList(list);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return [];
            }
        }
    }

    public bool Start(int frequency, out string? error)
    {
        error = null;
        // Closes a device left open by an earlier Start, whose handle would otherwise be
        // overwritten and lost.
        Stop();
        try
        {
            // a second of room: the frame loop empties it many times a second
            _device = alcCaptureOpenDevice(null, (uint)frequency, AL_FORMAT_MONO16, frequency);
            if (_device == 0)
            {
                error = "no capture device opens";
                return false;
            }
            alcCaptureStart(_device);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"no microphone: {Library} is not installed ({e.GetType().Name})";
            _device = 0;
            return false;
        }
    }

    public int Read(Span<float> destination)
    {
        if (_device == 0) return 0;
        int available;
        alcGetIntegerv(_device, ALC_CAPTURE_SAMPLES, 1, &available);
        // Asks for no more than is captured, fits the caller's span and fits _buffer. With 10000
        // samples waiting and room for 4096, 4096 are moved and the rest stay queued for the next
        // call.
        int n = Math.Min(Math.Min(available, destination.Length), _buffer.Length);
        if (n <= 0) return 0;
        fixed (short* p = _buffer) alcCaptureSamples(_device, p, n);
        // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1.
        for (int i = 0; i < n; i++) destination[i] = _buffer[i] / 32768f;
        return n;
    }

    public void Stop()
    {
        if (_device == 0) return;
        try
        {
            alcCaptureStop(_device);
            alcCaptureCloseDevice(_device);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("microphone: closing the capture device failed: " + e.Message);
        }
        // Cleared even when closing threw, so a later Read or Stop does not use the old handle.
        _device = 0;
    }

    /// <summary>A list of names, each ended by a zero byte, the list by a second one.</summary>
    private static string[] SplitList(byte* list)
    {
        var names = new List<string>();
        while (*list != 0 && names.Count < 64)
        {
            string name = Marshal.PtrToStringUTF8((nint)list) ?? "";
            names.Add(name);
            // Steps over the name's bytes and its zero: for "Mic", 3 + 1 = 4 bytes, landing on the
            // next name or on the final zero that ends the loop.
            list += System.Text.Encoding.UTF8.GetByteCount(name) + 1;
        }
        return names.ToArray();
    }

    [DllImport(Library)] private static extern byte* alcGetString(nint device, int param);
    [DllImport(Library)] private static extern nint alcCaptureOpenDevice(string? name, uint frequency, int format, int bufferSize);
    [DllImport(Library)] private static extern void alcCaptureStart(nint device);
    [DllImport(Library)] private static extern void alcCaptureStop(nint device);
    [DllImport(Library)] private static extern byte alcCaptureCloseDevice(nint device);
    [DllImport(Library)] private static extern void alcCaptureSamples(nint device, short* buffer, int samples);
    [DllImport(Library)] private static extern void alcGetIntegerv(nint device, int param, int size, int* data);
}
