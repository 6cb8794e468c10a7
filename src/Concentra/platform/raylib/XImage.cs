/*
 * Mirrors the C struct field by field, so that sequential layout puts each member where Xlib
 * expects it; reordering, dropping or resizing a field would shift the ones after it.
 */
using System.Runtime.InteropServices;

namespace Concentra.Platform.RaylibBackend;

/// <summary>Xlib's XImage, its function table last (XInitImage fills it in; XGetImage returns one whole).</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XImage
{
    public int Width;
    public int Height;
    public int XOffset;
    public int Format;
    public byte* Data;
    public int ByteOrder;
    public int BitmapUnit;
    public int BitmapBitOrder;
    public int BitmapPad;
    public int Depth;
    public int BytesPerLine;
    public int BitsPerPixel;
    /// <summary>
    /// The masks are unsigned long in C, which is pointer-sized on Linux.
    /// </summary>
    public nuint RedMask;
    public nuint GreenMask;
    public nuint BlueMask;
    public nint ObData;
    public nint CreateImage;
    public nint DestroyImage;
    public nint GetPixel;
    public nint PutPixel;
    public nint SubImage;
    public nint AddPixel;
}
