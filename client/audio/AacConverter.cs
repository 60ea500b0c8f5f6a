/*
 * Binds the native codec library and reports whether it can be loaded. AAC decoding, AAC encoding
 * and MP3 encoding each follow the same order: a start call that yields a handle, one call per
 * frame, then an end call. The AAC handle classes make the end call themselves when they are
 * released. Callers can test IsAvailable first; its answer is kept in an Availability object held
 * by the current engine context.
 */
using System.Runtime.InteropServices;
using Base;
using Engine.Audio;
using Engine.Core;

/// <summary>
/// The entry points of the native library "aac_converter". Its sizes are fixed by its header: a decoded frame holds
/// at most <see cref="DecodeOutputBytes"/>, an MP3 call at most <see cref="Mp3MaxFrameSamples"/> samples per channel
/// and at most <see cref="Mp3MaxOutputBytes"/> of output.
/// </summary>
internal static unsafe partial class AacConverter
{
    public const string LibraryName = "aac_converter";
    public const int DecodeOutputBytes = 4096;
    public const int AdtsHeaderBytes = 7;
    public const int Mp3MaxFrameSamples = 4096;
    public const int Mp3MaxOutputBytes = 12320;

    /// <summary>Whether the library loads; its absence is logged once per engine.</summary>
    public static bool IsAvailable
    {
        get
        {
            var state = EngineContext.Current.GetOrAdd(static () => new Availability());
            if (!state.Checked)
            {
                lock (state)
                {
                    // Threads that saw Checked false queue on the lock; this second test keeps the
                    // later ones from loading and logging again.
                    if (!state.Checked)
                    {
                        // TryLoad returns false instead of throwing, and that answer is kept as
                        // well, so a failed load is not retried within the engine.
                        state.Loaded = NativeLibrary.TryLoad(LibraryName, typeof(AacConverter).Assembly, null, out _);
                        if (!state.Loaded)
                        {
                            Debugger.LogError(LibraryName + " not found");
                        }

                        // Set last: the volatile write keeps Loaded from becoming visible after
                        // Checked, so a reader that skips the lock gets the final value.
                        state.Checked = true;
                    }
                }
            }

            return state.Loaded;
        }
    }

    /// <summary>
    /// A returned pointer of zero or minus one becomes a handle whose IsInvalid is true, not an
    /// exception.
    /// </summary>
    [LibraryImport(LibraryName)]
    public static partial AacDecoderHandle StartDecode(byte* frame, int size, out int sampleRate, out int channels);

    [LibraryImport(LibraryName)]
    public static partial int DecodeOneFrame(AacDecoderHandle decoder, byte* frame, int size, byte* output, out int outputSize);

    /// <summary>
    /// Takes the raw pointer because ReleaseHandle calls it, when the SafeHandle is already closed
    /// and can no longer be marshalled.
    /// </summary>
    [LibraryImport(LibraryName)]
    public static partial void EndDecode(IntPtr decoder);

    [LibraryImport(LibraryName)]
    public static partial AacEncoderHandle StartEncode(int sampleRate, int channels, int quality, out int samplesPerFrame, out int maxOutputBytes);

    [LibraryImport(LibraryName)]
    public static partial int EncodeOneFrame(AacEncoderHandle encoder, byte* pcm, int size, int outputCapacity, int bytesLeft, byte* output, out int outputSize);

    [LibraryImport(LibraryName)]
    public static partial void EndEncode(IntPtr encoder);

    [LibraryImport(LibraryName)]
    public static partial Mp3EncoderHandle StartEncodeMp3(int inSampleRate, int outSampleRate, int channels, int quality, out int maxOutputBytes);

    [LibraryImport(LibraryName)]
    public static partial int EncodeOneMp3Frame(Mp3EncoderHandle encoder, byte* pcm, int samplesPerChannel, int channels, byte* output, out int outputSize);

    [LibraryImport(LibraryName)]
    public static partial void EndEncodeMp3(IntPtr encoder, byte* output, int* outputSize);

    [LibraryImport(LibraryName)]
    public static partial AudioOutputPlugin* AacOutputDescription();

    [LibraryImport(LibraryName)]
    public static partial AudioOutputPlugin* Mp3OutputDescription();

    private sealed class Availability
    {
        public volatile bool Checked;
        public bool Loaded;
    }
}
