namespace Mossling.Framework;

/// <summary>
/// Reads the pixel size from a PNG or JPEG header without decoding, so a small download cannot unpack
/// into a huge picture. Only these two formats are accepted: for any other the size can't be known
/// before decoding, so it never reaches the decoder.
/// </summary>
public static class PictureHeader
{
    public const int MaxSide = 4096;

    public static bool TryReadSize(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length >= 24 && bytes.AsSpan(0, 8).SequenceEqual(PngSignature) && bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            width = BigEndian(bytes, 16);
            height = BigEndian(bytes, 20);
            return true;
        }
        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF)
        {
            var i = 2;
            while (i + 9 < bytes.Length)
            {
                if (bytes[i] != 0xFF) { i++; continue; }
                var marker = bytes[i + 1];
                if (marker == 0xFF) { i++; continue; }
                if (marker == 0xD8 || marker == 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; }
                var length = (bytes[i + 2] << 8) | bytes[i + 3];
                // Start-of-frame markers carry the size; C4, C8 and CC are other tables.
                if (marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC)
                {
                    height = (bytes[i + 5] << 8) | bytes[i + 6];
                    width = (bytes[i + 7] << 8) | bytes[i + 8];
                    return true;
                }
                if (length < 2) return false;
                i += 2 + length;
            }
        }
        return false;
    }

    static readonly byte[] PngSignature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>True only for a PNG or JPEG whose header names a size within the limit.</summary>
    public static bool IsAcceptable(byte[] bytes) =>
        TryReadSize(bytes, out var w, out var h) && w is > 0 and <= MaxSide && h is > 0 and <= MaxSide;

    static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
