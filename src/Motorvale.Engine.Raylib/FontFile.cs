using System.Buffers.Binary;

namespace Motorvale.Engine.RaylibBackend;

/// <summary>
/// The checks a font file passes before raylib's font loader sees it (which trusts the file and crashes the process
/// on a damaged one): a sensible size, an sfnt header (TrueType or OpenType), and a table directory whose tables all
/// lie inside the file.
/// </summary>
public static class FontFile
{
    public const int MaxBytes = 32 * 1024 * 1024;

    /// <summary>Why the file at <paramref name="path"/> cannot be used as a font, or null when it can.</summary>
    public static string Problem(string path)
    {
        if (string.IsNullOrEmpty(path)) return "no font file given";
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "not found";
            if (info.Length > MaxBytes) return "larger than " + (MaxBytes >> 20) + " MB";
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return e.Message; }
        return Problem(bytes);
    }

    /// <summary>Why <paramref name="font"/> is not a usable TrueType or OpenType font, or null.</summary>
    public static string Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return "too short for a font";
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (tag != 0x00010000 && tag != 0x74727565 /* true */ && tag != 0x4F54544F /* OTTO */) return "no TrueType or OpenType header";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables == 0) return "no tables";
        long directoryEnd = 12L + 16L * tables;
        if (directoryEnd > font.Length) return "its table directory runs past the end of the file";
        bool head = false, cmap = false;
        for (int i = 0; i < tables; i++)
        {
            var record = font.Slice(12 + 16 * i, 16);
            uint name = BinaryPrimitives.ReadUInt32BigEndian(record);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset < directoryEnd || offset + length > font.Length) return "a table lies outside the file";
            head |= name == 0x68656164; // head
            cmap |= name == 0x636D6170; // cmap
        }
        if (!head || !cmap) return "the head or cmap table is missing";
        return null;
    }
}
