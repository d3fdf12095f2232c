using SkiaSharp;

namespace Kestro;

/// <summary>A picture in memory.</summary>
public sealed class Texture : IDisposable
{
    private const long MaxPixels = 8192 * 8192;

    /// <summary>Raised when <see cref="Image"/> has been replaced.</summary>
    public event Action? Changed;

    /// <summary>The pixels, or null before a video's first frame and after disposal.</summary>
    public SKImage? Image { get; private set; }

    /// <summary>Decodes a PNG, JPEG or WebP file; any thread may call it.</summary>
    public static Texture Decode(byte[] file)
    {
        using var data = SKData.CreateCopy(file);
        using SKCodec? codec = SKCodec.Create(data);
        if (codec == null || (long)codec.Info.Width * codec.Info.Height > MaxPixels)
        {
            throw new InvalidDataException("Expected a PNG, JPEG or WebP picture of at most 8192 x 8192 pixels.");
        }

        using var bitmap = new SKBitmap(codec.Info.Width, codec.Info.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        if (codec.GetPixels(bitmap.Info, bitmap.GetPixels()) != SKCodecResult.Success)
        {
            throw new InvalidDataException("The picture is damaged.");
        }

        bitmap.SetImmutable();
        return new Texture { Image = SKImage.FromBitmap(bitmap) };
    }

    public void Dispose() => Replace(null);

    internal void Replace(SKImage? image)
    {
        Image?.Dispose();
        Image = image;
        Changed?.Invoke();
    }
}
