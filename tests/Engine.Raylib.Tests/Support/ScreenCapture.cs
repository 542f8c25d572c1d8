/*
 * Copies the rectangle of the X root window where the raylib window stands and turns it into an
 * RGBA Frame, top row first. Because the pixels come from the root, whatever lies over the window
 * is copied too. Position and size are asked of raylib, so its window must be open. The capture
 * uses a display connection of its own, and nested finally blocks release first the image and then
 * the connection.
 */
using System.Runtime.InteropServices;
using Engine.Windowing;

namespace Engine.Raylib.Tests.Support;

/// <summary>Reads what the X server shows of a window, as the player would see it.</summary>
public static class ScreenCapture
{
    public static Frame Window(WindowHost host)
    {
        var position = Raylib_cs.Raylib.GetWindowPosition();
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the display");
        try
        {
            var root = XDefaultRootWindow(display);
            // X refuses a rectangle that reaches outside the root, so the window has to stand
            // wholly on the screen.
            var image = XGetImage(display, root, (int)position.X, (int)position.Y, (uint)w, (uint)h, ~0UL, ZPixmap);
            if (image == IntPtr.Zero) throw new InvalidOperationException("cannot read the window's pixels");
            try
            {
                var info = Marshal.PtrToStructure<XImage>(image);
                if (info.bits_per_pixel != 32) throw new InvalidOperationException($"unexpected {info.bits_per_pixel} bits per pixel");
                var rgba = new byte[w * h * 4];
                for (var y = 0; y < h; y++)
                {
                    for (var x = 0; x < w; x++)
                    {
                        // Rows start bytes_per_line apart, which may include padding, while the
                        // result is packed. The cast through uint keeps a set top bit from
                        // spreading into the upper half of the ulong.
                        var pixel = (ulong)(uint)Marshal.ReadInt32(info.data, y * info.bytes_per_line + x * 4);
                        var i = (y * w + x) * 4;
                        rgba[i] = Channel(pixel, info.red_mask);
                        rgba[i + 1] = Channel(pixel, info.green_mask);
                        rgba[i + 2] = Channel(pixel, info.blue_mask);
                        rgba[i + 3] = 255;
                    }
                }
                return new Frame(w, h, rgba);
            }
            finally
            {
                // The data pointer lives inside the image structure, so it is read out before the
                // structure itself is freed.
                var info = Marshal.PtrToStructure<XImage>(image);
                XFree(info.data);
                XFree(image);
            }
        }
        finally { XCloseDisplay(display); }
    }

    /// <summary>
    /// Shifts the masked bits down to bit 0: mask 0xFF0000 has 16 trailing zeros, so pixel 0x336699
    /// gives 0x33.
    /// </summary>
    private static byte Channel(ulong pixel, ulong mask)
    {
        var shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
        return (byte)((pixel & mask) >> shift);
    }

    private const int ZPixmap = 2;

    /// <summary>
    /// Mirrors the start of Xlib's XImage, so field order and sizes must stay as they are; ulong
    /// matches C's unsigned long on 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int width, height, xoffset, format;
        public IntPtr data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
        public ulong red_mask, green_mask, blue_mask;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
}
