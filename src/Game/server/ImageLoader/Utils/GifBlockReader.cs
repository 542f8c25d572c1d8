namespace Network;

/// <summary>
/// Walks the block structure of GIF bytes (without decoding pixels) to read, per image, whether a
/// graphic control extension precedes it and its delay in hundredths of a second, plus the loop count
/// of the NETSCAPE2.0 extension. Reading stops quietly at the first damaged or missing block; the
/// frames read until then are kept.
/// </summary>
internal static class GifBlockReader
{
    internal readonly record struct FrameTiming(bool HasControlBlock, int DelayCentiseconds);

    internal sealed class Layout
    {
        public int ScreenWidth;
        public int ScreenHeight;
        /// <summary>Loop count from the NETSCAPE2.0 extension (0 = for ever); -1 when absent.</summary>
        public int LoopCount = -1;
        public readonly List<FrameTiming> Frames = new();
    }

    /// <summary>The display time of a frame: its delay in seconds, 1/60 s without a control block, 0.1 s for a delay of 0.</summary>
    internal static float DelaySeconds(FrameTiming timing)
    {
        if (!timing.HasControlBlock) return 1f / 60f;
        var seconds = timing.DelayCentiseconds / 100f;
        return seconds <= 0f ? 0.1f : seconds;
    }

    internal static Layout Read(byte[] bytes)
    {
        var layout = new Layout();
        if (bytes.Length < 13 || bytes[0] != 'G' || bytes[1] != 'I' || bytes[2] != 'F') return layout;
        layout.ScreenWidth = bytes[6] | bytes[7] << 8;
        layout.ScreenHeight = bytes[8] | bytes[9] << 8;
        var pos = 13;
        if ((bytes[10] & 0x80) != 0) pos += 3 << ((bytes[10] & 0x07) + 1);

        FrameTiming? pending = null;
        while (pos < bytes.Length)
        {
            var introducer = bytes[pos++];
            if (introducer == 0x3B) break;
            if (introducer == 0x21)
            {
                if (pos >= bytes.Length) break;
                var label = bytes[pos++];
                if (label == 0xF9 && pos + 5 < bytes.Length && bytes[pos] >= 4)
                    pending = new FrameTiming(true, bytes[pos + 2] | bytes[pos + 3] << 8);
                else if (label == 0xFF && pos + 12 + 4 < bytes.Length && bytes[pos] == 11 && IsNetscape(bytes, pos + 1)
                         && bytes[pos + 12] >= 3 && bytes[pos + 13] == 1)
                    layout.LoopCount = bytes[pos + 14] | bytes[pos + 15] << 8;
                else if (label == 0x01)
                    pending = null; // a plain-text block takes the control block that precedes it
                if (!SkipSubBlocks(bytes, ref pos)) break;
            }
            else if (introducer == 0x2C)
            {
                if (pos + 9 > bytes.Length) break;
                var packed = bytes[pos + 8];
                pos += 9;
                if ((packed & 0x80) != 0) pos += 3 << ((packed & 0x07) + 1);
                pos++; // LZW minimum code size
                if (pos > bytes.Length || !SkipSubBlocks(bytes, ref pos)) break;
                layout.Frames.Add(pending ?? new FrameTiming(false, 0));
                pending = null;
            }
            else break;
        }
        return layout;
    }

    private static bool IsNetscape(byte[] bytes, int at)
    {
        const string id = "NETSCAPE2.0";
        for (var i = 0; i < id.Length; i++) if (bytes[at + i] != id[i]) return false;
        return true;
    }

    /// <summary>Skips a chain of data sub-blocks up to and including its terminator; false when the chain is cut off.</summary>
    private static bool SkipSubBlocks(byte[] bytes, ref int pos)
    {
        while (pos < bytes.Length)
        {
            var size = bytes[pos++];
            if (size == 0) return true;
            pos += size;
        }
        return false;
    }
}
