using Vantorelle.Engine;

namespace Vantorelle.Viewer.Slices;

/// <summary>
/// Draws the slice view's pictures into textures in the store layout: a native slice (texture
/// pixel (x = i, y = j) is element [i, j]) and the two reformats across the series. Grey levels
/// are those of the record's grey mapping under its own window; a record with a window uses a
/// 256-entry table of that mapping, so a picture costs one look-up per pixel.
/// </summary>
public static class SlicePictures
{
    private readonly record struct LutKey(int Colors, int Min, int Max, float Slope, float Intercept, int Width, int Centre);

    [ThreadStatic] private static Dictionary<LutKey, Color32[]>? _luts;

    /// <summary>The grey of every byte value under the record's window; null when the record has no window (w = c = 0).</summary>
    public static Color32[]? Lut(DICOMImageJPG r)
    {
        if (r.colors == 1 && r.windowWith == 0 && r.windowCenter == 0) return null;
        var key = new LutKey(r.colors, r.minpix, r.maxpix, r.rescaleSlop, r.rescaleinter, r.windowWith, r.windowCenter);
        _luts ??= new();
        if (_luts.TryGetValue(key, out var lut)) return lut;
        if (_luts.Count > 64) _luts.Clear();
        lut = new Color32[256];
        for (int b = 0; b < 256; b++)
        {
            byte g = r.colors switch
            {
                1 => DICOMImageJPG.WindowLevel(r.StoredValue((byte)b), r.windowWith, r.windowCenter),
                3 => 0,
                _ => 255,
            };
            lut[b] = new Color32(g, g, g, 255);
        }
        _luts[key] = lut;
        return lut;
    }

    /// <summary>Draws a native slice into <paramref name="texture"/> (rows wide, cols high) and applies it.</summary>
    public static void DrawNative(DICOMImageJPG r, Texture2D texture)
    {
        var lut = r.colors == 1 ? Lut(r) : null;
        if (lut is null || texture.width != r.rows || texture.height != r.cols)
        {
            // Records without a window, or not grey, go through the record's own mapping.
            r.convertTo82(r.colors, false, false, r.hibit, 8, r.rescaleSlop, r.rescaleinter, r.windowCenter, r.windowWith, r.rows, r.cols, texture);
            return;
        }
        var px = texture.Pixels;
        var samples = r.pixValueList;
        int rows = r.rows, cols = r.cols;
        if (samples.Count < (long)rows * cols) throw new ArgumentException($"The slice holds {samples.Count} samples for {rows} x {cols}");
        // Texture row y = j holds column j of every row i. Bands of 64 source rows: each band writes
        // 64 neighbouring pixels of every texture row, so reads and writes both stay in cache.
        const int band = 64;
        int bands = (rows + band - 1) / band;
        Parallel.For(0, bands, Options, b =>
        {
            var src = samples.Span;
            int i0 = b * band, i1 = Math.Min(rows, i0 + band);
            for (int j = 0; j < cols; j++)
            {
                int d = j * rows;
                for (int i = i0; i < i1; i++) px[d + i] = lut[src[i * cols + j]];
            }
        });
        texture.Apply();
    }

    private static readonly ParallelOptions Options = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) };

    /// <summary>Runs <paramref name="rowsOf"/> over consecutive ranges of picture rows in parallel.</summary>
    private static void Rows(int h, Action<int, int> rowsOf)
    {
        int parts = Math.Min(h, Options.MaxDegreeOfParallelism * 2);
        if (parts <= 1) { rowsOf(0, h); return; }
        Parallel.For(0, parts, Options, p => rowsOf(p * h / parts, (p + 1) * h / parts));
    }

    /// <summary>
    /// The column reformat at column <paramref name="k"/>: pixel (x, y) = element [rows − 1 − x, k]
    /// of store entry <paramref name="entries"/>[y] (texture row y, from the bottom, is the
    /// displayed picture's row y from the top; <see cref="SliceGeometry.ReformatRows"/>).
    /// </summary>
    public static void DrawColumnReformat(IReadOnlyList<DICOMImageJPG> store, int k, int[] entries, Texture2D texture)
    {
        int w = texture.width, h = Math.Min(texture.height, entries.Length);
        var px = texture.Pixels;
        Rows(h, (y0, y1) =>
        {
            int last = -1;
            for (int y = y0; y < y1; y++)
            {
                int s = entries[y];
                int row = y * w;
                if (s == last) { Array.Copy(px, row - w, px, row, w); continue; }
                last = s;
                var r = store[s];
                var lut = Lut(r);
                int cols = r.cols, rows = r.rows;
                var src = r.pixValueList.Span;
                int width = Math.Min(w, rows);
                if (lut is null)
                {
                    for (int x = 0; x < width; x++) px[row + x] = r.GetColor32(rows - 1 - x, k);
                    continue;
                }
                if ((long)(rows - 1) * cols + k >= src.Length || k < 0 || k >= cols) throw new ArgumentOutOfRangeException(nameof(k));
                unsafe
                {
                    // One byte per source row, a row apart: walk the column from its last row up.
                    fixed (byte* s0 = src)
                    fixed (Color32* d0 = &px[row])
                    fixed (Color32* l0 = lut)
                    {
                        byte* sp = s0 + (long)(rows - 1) * cols + k;
                        for (int x = 0; x < width; x++, sp -= cols) d0[x] = l0[*sp];
                    }
                }
            }
        });
        texture.Apply();
    }

    /// <summary>
    /// The row reformat at line <paramref name="k"/>: pixel (x, y) = element [rows − 1 − k, x] of
    /// store entry <paramref name="entries"/>[y] (as for the column reformat).
    /// </summary>
    public static void DrawRowReformat(IReadOnlyList<DICOMImageJPG> store, int k, int[] entries, Texture2D texture)
    {
        int w = texture.width, h = Math.Min(texture.height, entries.Length);
        var px = texture.Pixels;
        Rows(h, (y0, y1) =>
        {
            int last = -1;
            for (int y = y0; y < y1; y++)
            {
                int s = entries[y];
                int row = y * w;
                if (s == last) { Array.Copy(px, row - w, px, row, w); continue; }
                last = s;
                var r = store[s];
                var lut = Lut(r);
                int i = r.rows - 1 - k;
                int start = i * r.cols;
                var src = r.pixValueList.Span;
                int width = Math.Min(w, r.cols);
                for (int x = 0; x < width; x++)
                    px[row + x] = lut is not null ? lut[src[start + x]] : r.GetColor32(i, x);
            }
        });
        texture.Apply();
    }
}
