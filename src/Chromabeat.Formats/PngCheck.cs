/*
 * TryCheck makes one pass with a cursor, pos, that moves a whole chunk at a time, and it returns
 * at the first broken rule. The IHDR chunk sets the size and colour type that the end of the walk
 * relies on, while two flags remember whether PLTE and IDAT have gone by. Success has a single
 * exit, at IEND, where the flags are read and info is filled. IDAT contents are covered by their
 * CRC but not inflated.
 */
using System.Buffers.Binary;

namespace Chromabeat.Formats;

/// <summary>
/// Walks a PNG's chunks (each inside the file, each CRC right, IHDR first, IDAT present, IEND last) and reads its size
/// from the header, so a picture too large to decode is refused before a decoder reserves its pixels.
/// </summary>
public static class PngCheck
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryCheck(ReadOnlySpan<byte> b, out PictureInfo info, out string error)
    {
        info = default;
        // The minimum is 45 bytes: 8 of signature, 25 for IHDR (12 of framing and 13 of data) and
        // 12 for an empty IEND. The length test comes first so that the slice stays in range.
        if (b.Length < 8 + 25 + 12 || !b[..8].SequenceEqual(Signature)) return Fail("no PNG signature", out error);
        int pos = 8, index = 0, width = 0, height = 0, colour = 0;
        bool idat = false, plte = false;
        while (true)
        {
            // Length, type and CRC take 12 bytes even in an empty chunk. As pos grows by at least
            // that much each round, the loop must end.
            if (b.Length - pos < 12) return Fail("cut short before IEND", out error);
            long length = BinaryPrimitives.ReadUInt32BigEndian(b[pos..]);
            // Subtracting from the bytes left avoids a sum that could overflow: with 57 bytes
            // left, the data may take 45. After this test the casts of length to int are exact.
            if (length > int.MaxValue || length > b.Length - pos - 12) return Fail($"chunk {index} runs past the end", out error);
            var type = b.Slice(pos + 4, 4);
            foreach (byte c in type)
                if (!char.IsAsciiLetter((char)c)) return Fail($"chunk {index} has no valid type", out error);
            var data = b.Slice(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(b[(pos + 8 + (int)length)..]);
            // The CRC covers type and data but not the length field, so the slice starts at pos +
            // 4.
            if (Crc32.Compute(b.Slice(pos + 4, 4 + (int)length)) != crc) return Fail($"chunk {index} fails its CRC", out error);
            // From here pos is already the start of the next chunk, which the trailing-bytes test
            // at IEND depends on.
            pos += 12 + (int)length;

            if (index == 0)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return Fail("IHDR is not first", out error);
                long w = BinaryPrimitives.ReadUInt32BigEndian(data), h = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                int depth = data[8];
                colour = data[9];
                if (w == 0 || h == 0) return Fail("empty picture", out error);
                // The sides are tested before the product, so only values up to 4096 are
                // multiplied and the later casts to int lose nothing.
                if (w > MediaLimits.MaxPictureSide || h > MediaLimits.MaxPictureSide || w * h > MediaLimits.MaxPicturePixels)
                    return Fail($"{w} × {h} is larger than {MediaLimits.MaxPictureSide} × {MediaLimits.MaxPictureSide}", out error);
                if (!DepthFits(colour, depth)) return Fail($"bit depth {depth} with colour type {colour}", out error);
                if (data[10] != 0 || data[11] != 0 || data[12] > 1) return Fail("unknown compression, filter or interlace", out error);
                width = (int)w;
                height = (int)h;
            }
            else if (type.SequenceEqual("IHDR"u8)) return Fail("a second IHDR", out error);
            else if (type.SequenceEqual("PLTE"u8)) plte = true;
            else if (type.SequenceEqual("IDAT"u8)) idat = true;
            else if (type.SequenceEqual("IEND"u8))
            {
                if (length != 0) return Fail("IEND carries data", out error);
                if (!idat) return Fail("no IDAT", out error);
                if (colour == 3 && !plte) return Fail("palette picture without PLTE", out error);
                if (pos != b.Length) return Fail($"{b.Length - pos} bytes after IEND", out error);
                info = new PictureInfo(width, height);
                error = "";
                return true;
            }
            else if ((type[0] & 0x20) == 0) return Fail($"unknown critical chunk {System.Text.Encoding.ASCII.GetString(type)}", out error);
            index++;
        }
    }

    /// <summary>
    /// Pairs the PNG standard allows: colour type 3 (palette) stops at 8 bits, while type 2 with
    /// depth 4 or an undefined type such as 5 gives false.
    /// </summary>
    static bool DepthFits(int colour, int depth) => colour switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    static bool Fail(string why, out string error)
    {
        error = "png: " + why;
        return false;
    }
}
