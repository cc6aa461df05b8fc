/*
 * Binds the native HarfBuzz draw and name functions and turns HarfBuzz's outline callbacks into
 * calls on a managed sink. GlyphOutlines builds one callback table on first use and reuses it for
 * each draw. The caller's GCHandle travels through native code as drawData, and each callback
 * converts it back to the sink that receives the segment. GlyphRasterizer is such a sink: it
 * resets its buffers, calls Draw, then fills from the points it recorded.
 */
using System.Runtime.InteropServices;

namespace Vornak.Engine.Text;

/// <summary>
/// The few HarfBuzz calls the managed wrapper does not expose: glyph outlines and face names.
/// They bind to the same native library HarfBuzzSharp ships, so nothing extra is installed.
/// </summary>
internal static class HarfBuzzNative
{
    private const string LIBRARY = "libHarfBuzzSharp";

    /// <summary>
    /// Parameter order and the Cdecl convention must match what the native side calls, since
    /// nothing checks them at run time. The sink handle arrives as drawData; userData is the value
    /// given when the callback was registered, which is zero here.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate void MoveToFunc(IntPtr Funcs, IntPtr drawData, IntPtr state, float x, float y, IntPtr userData);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate void LineToFunc(IntPtr Funcs, IntPtr drawData, IntPtr state, float x, float y, IntPtr userData);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate void QuadraticToFunc(IntPtr Funcs, IntPtr drawData, IntPtr state, float cx, float cy, float x, float y, IntPtr userData);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate void CubicToFunc(IntPtr Funcs, IntPtr drawData, IntPtr state, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr userData);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    internal delegate void ClosePathFunc(IntPtr Funcs, IntPtr drawData, IntPtr state, IntPtr userData);

    [DllImport(LIBRARY)] internal static extern IntPtr hb_draw_funcs_create();
    [DllImport(LIBRARY)] internal static extern void hb_draw_funcs_set_move_to_func(IntPtr Funcs, IntPtr func, IntPtr userData, IntPtr destroy);
    [DllImport(LIBRARY)] internal static extern void hb_draw_funcs_set_line_to_func(IntPtr Funcs, IntPtr func, IntPtr userData, IntPtr destroy);
    [DllImport(LIBRARY)] internal static extern void hb_draw_funcs_set_quadratic_to_func(IntPtr Funcs, IntPtr func, IntPtr userData, IntPtr destroy);
    [DllImport(LIBRARY)] internal static extern void hb_draw_funcs_set_cubic_to_func(IntPtr Funcs, IntPtr func, IntPtr userData, IntPtr destroy);
    [DllImport(LIBRARY)] internal static extern void hb_draw_funcs_set_close_path_func(IntPtr Funcs, IntPtr func, IntPtr userData, IntPtr destroy);
    [DllImport(LIBRARY)] internal static extern void hb_draw_funcs_make_immutable(IntPtr Funcs);
    [DllImport(LIBRARY)] internal static extern void hb_font_draw_glyph(IntPtr font, uint glyph, IntPtr Funcs, IntPtr drawData);

    /// <summary>
    /// Sizes count UTF-16 units, not bytes: textSize goes in as the capacity of text and comes back
    /// as the units written, while the return value is the name's full length.
    /// </summary>
    [DllImport(LIBRARY)]
    internal static extern uint hb_ot_name_get_utf16(IntPtr face, uint nameId, IntPtr language, ref uint textSize, [Out] ushort[]? text);
}

/// <summary>Receives one glyph's outline from HarfBuzz, in font units with y up.</summary>
internal interface IOutlineSink
{
    void MoveTo(float x, float y);
    void LineTo(float x, float y);
    /// <summary>
    /// The curve starts at the end point of the previous call, so a sink has to track the current
    /// point itself; x and y are the new end point.
    /// </summary>
    void QuadraticTo(float cx, float cy, float x, float y);
    void CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y);
    /// <summary>
    /// Carries no coordinates: the sink must join the current point to the contour's last MoveTo
    /// itself.
    /// </summary>
    void ClosePath();
}

/// <summary>Walks glyph outlines through HarfBuzz's draw callbacks.</summary>
internal static class GlyphOutlines
{
    // the delegates must outlive every native call that can reach them, so they are static
    private static readonly HarfBuzzNative.MoveToFunc MoveTo = (_, data, _, x, y, _) => Sink(data).MoveTo(x, y);
    private static readonly HarfBuzzNative.LineToFunc LineTo = (_, data, _, x, y, _) => Sink(data).LineTo(x, y);
    private static readonly HarfBuzzNative.QuadraticToFunc QuadTo = (_, data, _, cx, cy, x, y, _) => Sink(data).QuadraticTo(cx, cy, x, y);
    private static readonly HarfBuzzNative.CubicToFunc CubicTo = (_, data, _, c1x, c1y, c2x, c2y, x, y, _) => Sink(data).CubicTo(c1x, c1y, c2x, c2y, x, y);
    private static readonly HarfBuzzNative.ClosePathFunc ClosePath = (_, data, _, _) => Sink(data).ClosePath();
    /// <summary>
    /// Must stay below the delegate fields: static initializers run in textual order, and
    /// CreateFuncs would otherwise pass null delegates to Marshal and throw.
    /// </summary>
    private static readonly IntPtr Funcs = CreateFuncs();

    /// <summary>
    /// The handle must still be allocated and its target must implement IOutlineSink, or the cast
    /// or lookup fails inside a native callback.
    /// </summary>
    private static IOutlineSink Sink(IntPtr data) => (IOutlineSink)GCHandle.FromIntPtr(data).Target!;

    private static IntPtr CreateFuncs()
    {
        IntPtr f = HarfBuzzNative.hb_draw_funcs_create();
        HarfBuzzNative.hb_draw_funcs_set_move_to_func(f, Marshal.GetFunctionPointerForDelegate(MoveTo), IntPtr.Zero, IntPtr.Zero);
        HarfBuzzNative.hb_draw_funcs_set_line_to_func(f, Marshal.GetFunctionPointerForDelegate(LineTo), IntPtr.Zero, IntPtr.Zero);
        HarfBuzzNative.hb_draw_funcs_set_quadratic_to_func(f, Marshal.GetFunctionPointerForDelegate(QuadTo), IntPtr.Zero, IntPtr.Zero);
        HarfBuzzNative.hb_draw_funcs_set_cubic_to_func(f, Marshal.GetFunctionPointerForDelegate(CubicTo), IntPtr.Zero, IntPtr.Zero);
        HarfBuzzNative.hb_draw_funcs_set_close_path_func(f, Marshal.GetFunctionPointerForDelegate(ClosePath), IntPtr.Zero, IntPtr.Zero);
        // Comes last because HarfBuzz ignores setters on an immutable table.
        HarfBuzzNative.hb_draw_funcs_make_immutable(f);
        return f;
    }

    /// <summary>Sends the outline of <paramref name="glyph"/> to the sink behind <paramref name="sinkHandle"/>
    /// (a GCHandle the caller keeps so nothing is allocated per glyph).</summary>
    internal static void Draw(FontFace face, uint glyph, GCHandle sinkHandle)
    {
        // Callbacks run synchronously on this thread, so the outline is complete on return. A
        // glyph without contours triggers none, which leaves the rasterizer with zero points and
        // an empty bitmap.
        HarfBuzzNative.hb_font_draw_glyph(face.HbFont.Handle, glyph, Funcs, GCHandle.ToIntPtr(sinkHandle));
    }
}
