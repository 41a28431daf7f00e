// Microphone capture through OpenAL Soft (Debian's libopenal1), loaded with Silk.NET. Raylib has no capture.
// The ALC capture entry points are looked up by name on the loaded library. Without the library, or with no
// device, the backend reports itself unavailable instead of throwing.
using System.Runtime.InteropServices;
using Silk.NET.OpenAL;

namespace Tavu.Engine.Media;

/// <summary>
/// Binds the ALC capture functions once, in the constructor, and keeps them as raw function
/// pointers that the listing, opening and reading code calls. LibraryLoaded guards those pointers:
/// ListDevices and Open check it first, because calling an unresolved one would crash the process.
/// Open hands a started device to a nested Stream, which calls back through this backend's
/// pointers. MicrophoneCapture runs both Read and Dispose on its capture thread, so the stream's
/// device pointer is used without a lock.
/// </summary>
public sealed unsafe class OpenAlCaptureBackend : ICaptureBackend
{
    const int CaptureDeviceSpecifier = 0x310, CaptureDefaultDeviceSpecifier = 0x311, CaptureSamples = 0x312;
    /// <summary>
    /// One 16-bit channel makes a frame exactly one short; the stream's Channels, its short buffer
    /// and the 32768 scaling all depend on this format.
    /// </summary>
    const int FormatMono16 = 0x1101;

    readonly ALContext? _alc;
    readonly delegate* unmanaged[Cdecl]<byte*, uint, int, int, Device*> _open;
    readonly delegate* unmanaged[Cdecl]<Device*, byte> _close;
    readonly delegate* unmanaged[Cdecl]<Device*, void> _start;
    readonly delegate* unmanaged[Cdecl]<Device*, void> _stop;
    readonly delegate* unmanaged[Cdecl]<Device*, void*, int, void> _samples;
    readonly delegate* unmanaged[Cdecl]<Device*, int, int, int*, void> _getInt;
    readonly delegate* unmanaged[Cdecl]<Device*, int, byte*> _getString;

    public OpenAlCaptureBackend()
    {
        try
        {
            _alc = TryLoad();
            if (_alc is null) { UnavailableReason = "OpenAL Soft (libopenal1) is not installed"; return; }
            _open = (delegate* unmanaged[Cdecl]<byte*, uint, int, int, Device*>)Proc("alcCaptureOpenDevice");
            _close = (delegate* unmanaged[Cdecl]<Device*, byte>)Proc("alcCaptureCloseDevice");
            _start = (delegate* unmanaged[Cdecl]<Device*, void>)Proc("alcCaptureStart");
            _stop = (delegate* unmanaged[Cdecl]<Device*, void>)Proc("alcCaptureStop");
            _samples = (delegate* unmanaged[Cdecl]<Device*, void*, int, void>)Proc("alcCaptureSamples");
            _getInt = (delegate* unmanaged[Cdecl]<Device*, int, int, int*, void>)Proc("alcGetIntegerv");
            _getString = (delegate* unmanaged[Cdecl]<Device*, int, byte*>)Proc("alcGetString");
            // Set last, so a lookup that throws part way leaves it false and no half-bound set of
            // pointers is used.
            LibraryLoaded = true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or InvalidOperationException)
        {
            UnavailableReason = "OpenAL capture is not available: " + e.Message;
        }
    }

    static ALContext? TryLoad()
    {
        // Tries both library choices of GetApi in turn; a load failure moves on to the next, and
        // null means neither loaded.
        foreach (var soft in new[] { false, true })
        {
            try { return ALContext.GetApi(soft); }
            catch (Exception e) when (e is DllNotFoundException or FileNotFoundException or TypeInitializationException or BadImageFormatException) { }
        }
        return null;
    }

    void* Proc(string name)
    {
        var p = _alc!.GetProcAddress(null, name);
        if (p == null) throw new EntryPointNotFoundException(name);
        return p;
    }

    public string Name => "OpenAL";
    public bool LibraryLoaded { get; }
    /// <summary>
    /// Null means the functions were bound, not that a device exists; Microphone checks for an
    /// empty device list separately.
    /// </summary>
    public string? UnavailableReason { get; }

    public IReadOnlyList<string> ListDevices()
    {
        if (!LibraryLoaded) return [];
        var list = ReadList(_getString(null, CaptureDeviceSpecifier));
        var def = Marshal.PtrToStringUTF8((nint)_getString(null, CaptureDefaultDeviceSpecifier));
        // The default device first, as callers take the first one.
        if (!string.IsNullOrEmpty(def) && list.Remove(def)) list.Insert(0, def);
        return list;
    }

    static List<string> ReadList(byte* p)
    {
        var result = new List<string>();
        if (p == null) return result;
        // The list is a run of zero-terminated strings closed by an empty one: "A\0BC\0\0" gives
        // A, then BC, then stops.
        while (*p != 0)
        {
            var s = Marshal.PtrToStringUTF8((nint)p)!;
            result.Add(s);
            // Steps by encoded bytes, not characters: "é" is one char but two bytes, so the
            // pointer moves three with the terminator.
            p += System.Text.Encoding.UTF8.GetByteCount(s) + 1;
        }
        return result;
    }

    public ICaptureStream Open(string device, int sampleRate, int bufferFrames)
    {
        if (!LibraryLoaded) throw new CaptureUnavailableException(UnavailableReason ?? "OpenAL unavailable");
        Device* dev;
        // GetBytes adds no terminator, and the native call needs one to find the end of the name.
        var bytes = System.Text.Encoding.UTF8.GetBytes(device + "\0");
        // Room for a few buffers so a late capture thread loses nothing.
        fixed (byte* name = bytes) dev = _open(name, (uint)sampleRate, FormatMono16, bufferFrames * 8);
        if (dev == null) throw new CaptureUnavailableException($"OpenAL could not open capture device '{device}'");
        // Capture must be running before Read is called, since Read waits for the count of
        // captured samples to grow.
        _start(dev);
        return new Stream(this, dev, bufferFrames);
    }

    sealed class Stream(OpenAlCaptureBackend al, Device* dev, int bufferFrames) : ICaptureStream
    {
        readonly short[] _pcm = new short[bufferFrames];
        /// <summary>
        /// Cleared by Dispose, after which Read returns false and a second Dispose does nothing.
        /// </summary>
        Device* _dev = dev;

        public int Channels => 1;

        public bool Read(float[] buffer, CancellationToken ct)
        {
            while (true)
            {
                if (ct.IsCancellationRequested || _dev == null) return false;
                int avail = 0;
                al._getInt(_dev, CaptureSamples, 1, &avail);
                // Waits for a whole buffer because asking ALC for more samples than it holds is an
                // error; any surplus stays queued for the next Read.
                if (avail >= bufferFrames) break;
                // Waiting on the token's handle paces the polling yet wakes at once on
                // cancellation.
                ct.WaitHandle.WaitOne(2);
            }
            fixed (short* p = _pcm) al._samples(_dev, p, bufferFrames);
            // Maps shorts to -1 up to just under 1: -32768 gives -1 and 16384 gives 0.5.
            for (int i = 0; i < bufferFrames; i++) buffer[i] = _pcm[i] / 32768f;
            return true;
        }

        public void Dispose()
        {
            if (_dev == null) return;
            al._stop(_dev);
            al._close(_dev);
            _dev = null;
        }
    }
}
