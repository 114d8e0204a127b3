namespace Mossling.Framework;

/// <summary>
/// Reads the pixel size from a PNG or JPEG header without decoding, so a small download cannot
/// unpack into a huge picture.
/// </summary>
public static class PictureHeader
{
    public const int MaxSide = 4096;

    public static bool TryReadSize(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length >= 24 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G')
        {
            width = BigEndian(bytes, 16);
            height = BigEndian(bytes, 20);
            return true;
        }
        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8)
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

    /// <summary>False only for a header that names a size beyond the limit (or a negative one).</summary>
    public static bool IsAcceptable(byte[] bytes)
    {
        if (!TryReadSize(bytes, out var w, out var h)) return true;
        return w is > 0 and <= MaxSide && h is > 0 and <= MaxSide;
    }

    static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
