using System.Collections;
using Base;
using Engine.Graphics;
using SkiaSharp;

/// <summary>
/// Decodes a GIF with SkiaSharp's codec, one frame per step of a routine, each frame composed over the frame it
/// depends on (so disposal and transparency come out as the file asks). Bounded: 16384 pixels a side and 256 MiB
/// for all frames together; frames beyond the budget are left out with a warning.
/// </summary>
internal static class GifDecoder
{
    public const int MaxSide = ImageCodec.MaxDimension;
    public const long MaxBytes = 256L << 20;

    /// <summary>Delays below this count as <see cref="SlowDelay"/>, as browsers do; a GIF of zero delays would never move on.</summary>
    public const float FastestDelay = 0.02f;
    public const float SlowDelay = 0.1f;

    /// <summary>The result handed to <c>done</c>: no frames when nothing could be decoded.</summary>
    public readonly record struct Result(List<GifFrame>? Frames, int LoopCount, int Width, int Height);

    /// <summary>Steps through the frames; at the end calls <paramref name="done"/> once.</summary>
    public static IEnumerator<object?> Decode(byte[] bytes, int maxFrames, Action<Result> done)
    {
        var frames = new List<GifFrame>();
        var (loopCount, width, height) = (0, 0, 0);
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null || codec.EncodedFormat != SKEncodedImageFormat.Gif)
        {
            done(new Result(null, 0, 0, 0));
            yield break;
        }

        (width, height) = (codec.Info.Width, codec.Info.Height);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            Debugger.LogError($"GIF of {width}x{height} is larger than {MaxSide} a side");
            done(new Result(null, 0, 0, 0));
            yield break;
        }

        loopCount = codec.RepetitionCount < 0 ? 0 : codec.RepetitionCount + 1;
        var infos = codec.FrameInfo;
        var count = infos.Length == 0 ? 1 : infos.Length;
        if (maxFrames >= 0)
        {
            count = System.Math.Min(count, maxFrames);
        }

        var frameBytes = (long)width * height * 4;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // A composed frame is kept only until the last frame drawn over it, so a long GIF holds few buffers at once.
        var lastUse = new int[count];
        for (var i = 0; i < count; i++)
        {
            var required = infos.Length == 0 ? -1 : infos[i].RequiredFrame;
            if (required >= 0 && required < i)
            {
                lastUse[required] = i;
            }
        }

        var composed = new List<byte[]?>();
        for (var i = 0; i < count; i++)
        {
            if ((i + 1) * frameBytes > MaxBytes)
            {
                Debugger.LogWarning($"GIF of {width}x{height}: frames after {i} would pass {MaxBytes >> 20} MiB and are left out");
                break;
            }

            var required = infos.Length == 0 ? -1 : infos[i].RequiredFrame;
            var prior = required >= 0 && required < composed.Count ? composed[required] : null;
            var pixels = prior == null ? new byte[frameBytes] : lastUse[required] == i ? prior : (byte[])prior.Clone();
            if (prior != null && lastUse[required] == i)
            {
                composed[required] = null;
            }

            var result = Decode(codec, info, pixels, i, prior != null ? required : -1);
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                break;
            }

            // A frame that a later one is drawn over is kept as it is; the texture gets a copy. Otherwise it takes the pixels.
            var kept = lastUse[i] > i;
            composed.Add(kept ? pixels : null);
            var delay = infos.Length == 0 ? 0 : infos[i].Duration / 1000f;
            frames.Add(new GifFrame(ToTexture(kept ? (byte[])pixels.Clone() : pixels, width, height, i), delay < FastestDelay ? SlowDelay : delay));
            if (result == SKCodecResult.IncompleteInput)
            {
                break;
            }

            yield return null;
        }

        done(new Result(frames.Count > 0 ? frames : null, loopCount, width, height));
    }

    /// <summary>Runs a routine to its end now, stepping any routine it yields first; other yields are not waited for.</summary>
    public static void RunToEnd(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
            if (routine.Current is IEnumerator inner)
            {
                RunToEnd(inner);
            }
        }
    }

    private static unsafe SKCodecResult Decode(SKCodec codec, SKImageInfo info, byte[] pixels, int frame, int prior)
    {
        fixed (byte* p = pixels)
        {
            return codec.GetPixels(info, (IntPtr)p, info.RowBytes, new SKCodecOptions(frame, prior));
        }
    }

    private static Texture2D ToTexture(byte[] rgbaTopFirst, int width, int height, int index)
    {
        var texture = Texture2D.AdoptPixelsTopFirst(width, height, rgbaTopFirst);
        (texture.Name, texture.Filter, texture.Wrap) = ($"gif frame {index}", FilterMode.Point, WrapMode.Clamp);
        texture.Apply();
        return texture;
    }
}
