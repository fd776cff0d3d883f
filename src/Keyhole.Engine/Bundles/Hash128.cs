using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Keyhole.Engine.Bundles;

/// <summary>A 128-bit version number of a cached bundle.</summary>
public readonly record struct Hash128(ulong High, ulong Low)
{
    /// <summary>
    /// Text of 32 hexadecimal digits is read as the number it writes. Any other text (a setting may
    /// use every lower-case letter) is digested, so equal texts always give the same version and
    /// different texts practically never do.
    /// </summary>
    public static Hash128 Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 32 &&
            ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high) &&
            ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low))
            return new Hash128(high, low);
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(text), digest);
        return new Hash128(
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest[8..]));
    }

    /// <summary>32 lower-case hexadecimal digits.</summary>
    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);
}
