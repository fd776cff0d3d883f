using StbImageSharp;

namespace Keyhole.Engine.Bundles;

/// <summary>Thrown when picture data cannot be decoded; the message says what is wrong with it.</summary>
public sealed class ImageFormatException(string message) : Exception(message);

/// <summary>Decodes the PNG pictures of bundles into RGBA8 pixels, rows from the top.</summary>
public static class PngPicture
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Largest side accepted, so a forged header cannot ask for gigabytes.</summary>
    public const int MaxSide = 16384;

    /// <param name="maxSide">Largest side accepted, checked from the header before any pixel is decoded.</param>
    public static (int Width, int Height, byte[] Pixels) Decode(byte[] png, int maxSide = MaxSide)
    {
        // The decoder reads other formats too; a bundle's pictures are PNG only.
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature))
            throw new ImageFormatException("not a PNG file (the signature is missing)");
        using (var header = new MemoryStream(png, writable: false))
        {
            var info = ImageInfo.FromStream(header) ?? throw new ImageFormatException("the header cannot be read: the file is damaged or cut short");
            if (info.Width < 1 || info.Width > maxSide || info.Height < 1 || info.Height > maxSide)
                throw new ImageFormatException($"size {info.Width}x{info.Height} is outside 1..{maxSide}");
        }
        ImageResult image;
        // The decoder reports damaged data with an exception carrying its reason.
        try { image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            throw new ImageFormatException("the picture cannot be decoded: " + Reason(e.Message));
        }
        return (image.Width, image.Height, image.Data);
    }

    // The decoder's reason is a short word, or nothing readable when the data simply ran out.
    private static string Reason(string message)
    {
        var text = new string(message.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return text.Length > 0 ? text : "the data is damaged or cut short";
    }
}
