/*
 * Sizes and positions UI children through their RectTransforms. SetLayout on a group collects the
 * children that take part, measures them along the main axis, shares out or aligns the leftover
 * space, then places them on the cross axis. Measuring recurses, because LayoutUtility asks a
 * nested group for its PreferredSize, which measures that group's own children in turn.
 * ContentSizeFitter uses the same measurements to resize its own rectangle. No measurement is kept
 * between calls, so each pass reads the components afresh. Axis 0 is width and axis 1 is height
 * throughout.
 */
using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>Margins inside a layout group, in canvas units.</summary>
public struct RectOffset
{
    public int left, right, top, bottom;
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly int horizontal => left + right;
    public readonly int vertical => top + bottom;
}

/// <summary>Overrides the sizes a layout group uses for its object; negative values mean "not set".</summary>
public sealed class LayoutElement : MonoBehaviour
{
    public bool ignoreLayout { get; set; }
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
}

/// <summary>Sizes of elements as layout groups and fitters see them.</summary>
public static class LayoutUtility
{
    /// <summary>Preferred size along an axis (0 = width, 1 = height): a layout element's value, a layout group's content, a text's needs, else the current size.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        if (le is { isActiveAndEnabled: true })
        {
            float v = axis == 0 ? le.preferredWidth : le.preferredHeight;
            // Zero counts as set, so a preferred width of 0 wins over the group, the text and the
            // current size.
            if (v >= 0) return v;
        }
        var group = rt.gameObject.GetComponent<HorizontalOrVerticalLayoutGroup>();
        // This is the recursive step: a nested group answers from its own children, and its
        // current rectangle plays no part.
        if (group is { isActiveAndEnabled: true }) return group.PreferredSize(axis);
        var text = rt.gameObject.GetComponent<Text>();
        if (text is { isActiveAndEnabled: true }) return axis == 0 ? text.preferredWidth : text.preferredHeight;
        return axis == 0 ? rt.rect.width : rt.rect.height;
    }

    public static float GetMinSize(RectTransform rt, int axis)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        if (le is { isActiveAndEnabled: true })
        {
            float v = axis == 0 ? le.minWidth : le.minHeight;
            if (v >= 0) return v;
        }
        // Without a set minimum the answer is 0, so the Math.Max in ChildSize leaves the preferred
        // size as it is.
        return 0;
    }

    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        if (le is { isActiveAndEnabled: true })
        {
            float v = axis == 0 ? le.flexibleWidth : le.flexibleHeight;
            if (v >= 0) return v;
        }
        // A weight of 0 means the child takes no share of spare space unless the group
        // force-expands that axis.
        return 0;
    }

    internal static bool Ignored(RectTransform rt) =>
        rt.gameObject.GetComponent<LayoutElement>() is { isActiveAndEnabled: true, ignoreLayout: true };
}

/// <summary>
/// Places the active children of its object in a row (<see cref="HorizontalLayoutGroup"/>) or a
/// column (<see cref="VerticalLayoutGroup"/>) from the top left, with padding and spacing; can set the
/// children's sizes to their preferred sizes and stretch them to fill.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : MonoBehaviour, ILayoutController
{
    /// <summary>
    /// The value is a struct handed out by copy, so changing one side means assigning a whole new
    /// RectOffset.
    /// </summary>
    public RectOffset padding { get; set; }
    public float spacing { get; set; }
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool childControlWidth { get; set; }
    public bool childControlHeight { get; set; }
    public bool childForceExpandWidth { get; set; } = true;
    public bool childForceExpandHeight { get; set; } = true;
    public bool reverseArrangement { get; set; }

    /// <summary>
    /// Must be 0 (row) or 1 (column), since SetLayout derives the cross axis as 1 minus this.
    /// </summary>
    protected abstract int MainAxis { get; }

    /// <summary>
    /// Reading this can change the object, as a missing RectTransform is added.
    /// </summary>
    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    internal List<RectTransform> Children()
    {
        var list = new List<RectTransform>();
        foreach (var t in transform.Children)
        {
            if (!t.gameObject.activeSelf) continue;
            var rt = t.gameObject.GetComponent<RectTransform>();
            if (rt is null || LayoutUtility.Ignored(rt)) continue;
            list.Add(rt);
        }
        // The list is built anew on each call, so reversing it leaves the order of the transform's
        // children alone.
        if (reverseArrangement) list.Reverse();
        return list;
    }

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    /// <summary>
    /// A controlled axis uses the larger of minimum and preferred size, so a minimum of 80 beats a
    /// preferred 50. An uncontrolled axis reports the child's current rectangle.
    /// </summary>
    private float ChildSize(RectTransform c, int axis) =>
        Controls(axis) ? Math.Max(LayoutUtility.GetMinSize(c, axis), LayoutUtility.GetPreferredSize(c, axis)) : (axis == 0 ? c.rect.width : c.rect.height);

    /// <summary>Size the group needs along an axis for its children, padding included.</summary>
    internal float PreferredSize(int axis)
    {
        var kids = Children();
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        if (kids.Count == 0) return pad;
        if (axis == MainAxis)
            return pad + kids.Sum(k => ChildSize(k, axis)) + spacing * (kids.Count - 1);
        return pad + kids.Max(k => ChildSize(k, axis));
    }

    public void SetLayout()
    {
        var kids = Children();
        if (kids.Count == 0) return;
        var r = rectTransform.rect;
        int main = MainAxis, cross = 1 - main;
        float availMain = (main == 0 ? r.width - padding.horizontal : r.height - padding.vertical);
        float availCross = (cross == 0 ? r.width - padding.horizontal : r.height - padding.vertical);
        var sizes = kids.Select(k => ChildSize(k, main)).ToArray();
        // Gaps lie only between children: three children of 50 with spacing 10 use 170.
        float used = sizes.Sum() + spacing * (kids.Count - 1);
        // Negative when the children do not fit. They are not shrunk then and run past the far
        // padding edge.
        float extra = availMain - used;
        if (extra > 0 && Controls(main))
        {
            var flex = kids.Select(k => LayoutUtility.GetFlexibleSize(k, main)).ToArray();
            float totalFlex = flex.Sum();
            // Force-expanding raises each weight to at least 1, so weights 0 and 2 become 1 and 2,
            // and 90 spare units are split 30 and 60.
            if (Expands(main)) { for (int i = 0; i < flex.Length; i++) flex[i] = Math.Max(flex[i], 1); totalFlex = flex.Sum(); }
            if (totalFlex > 0)
            {
                for (int i = 0; i < sizes.Length; i++) sizes[i] += extra * flex[i] / totalFlex;
                used = availMain;
                // The space is handed out, so the alignment offset computed further down becomes
                // zero.
                extra = 0;
            }
        }
        else if (extra > 0 && Expands(main))
        {
            // Without control of the sizes, expanding spreads the children over the space.
            float each = availMain / kids.Count;
            float pos0 = 0;
            for (int i = 0; i < kids.Count; i++)
            {
                // Each child is centred in an equal slot and keeps its size: three children of 50
                // in 300 units get slots of 100 and start at 25, 125 and 225 after the padding.
                Place(kids[i], main, (main == 0 ? padding.left : padding.top) + pos0 + (each - sizes[i]) / 2, sizes[i]);
                pos0 += each;
            }
            PlaceCross(kids, cross, availCross);
            return;
        }
        // Relies on the numeric order of TextAnchor, three columns per row: value 5 gives column 2
        // and row 1, hence factors 1 and 0.5.
        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        float align = main == 0 ? col / 2f : row / 2f;
        // Clamping at 0 keeps overflowing children starting at the leading padding whatever the
        // alignment.
        float pos = (main == 0 ? padding.left : padding.top) + Math.Max(0, extra) * align;
        for (int i = 0; i < kids.Count; i++)
        {
            Place(kids[i], main, pos, sizes[i]);
            pos += sizes[i] + spacing;
        }
        PlaceCross(kids, cross, availCross);
    }

    private void PlaceCross(List<RectTransform> kids, int cross, float avail)
    {
        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        float align = cross == 0 ? col / 2f : row / 2f;
        foreach (var k in kids)
        {
            // Expanding fills the cross axis only when the group controls it, and a controlled
            // child is never larger than the available space. An uncontrolled child keeps its
            // size.
            float size = Controls(cross)
                ? (Expands(cross) ? avail : Math.Min(avail, ChildSize(k, cross)))
                : (cross == 0 ? k.rect.width : k.rect.height);
            // There is no clamp here, so a child of 140 in 100 units, centred, starts 20 before
            // the padding edge.
            float start = (cross == 0 ? padding.left : padding.top) + (avail - size) * align;
            Place(k, cross, start, size);
        }
    }

    /// <summary>Puts a child at an inset from the parent's left (axis 0) or top (axis 1) edge with a size.</summary>
    private static void Place(RectTransform c, int axis, float inset, float size)
    {
        // These are copies of value types, so nothing changes on the child until they are written
        // back below.
        var amin = c.anchorMin;
        var amax = c.anchorMax;
        var pivot = c.pivot;
        var sd = c.sizeDelta;
        var ap = c.anchoredPosition;
        if (axis == 0)
        {
            // Both anchors sit on the parent's left edge, which makes the anchor span zero and
            // sizeDelta equal to the size itself.
            amin.X = amax.X = 0;
            sd.X = size;
            ap.X = inset + size * pivot.X;
        }
        else
        {
            amin.Y = amax.Y = 1;
            sd.Y = size;
            // The inset counts downwards while y points up: inset 10, size 40 and pivot 0.5 give
            // -30, which puts the top edge 10 below the parent's top.
            ap.Y = -inset - size * (1 - pivot.Y);
        }
        // The anchor and size setters re-place the child's whole subtree and raise SizeVersion, so
        // unchanged values are not written.
        if (c.anchorMin != amin) c.anchorMin = amin;
        if (c.anchorMax != amax) c.anchorMax = amax;
        if (c.sizeDelta != sd) c.sizeDelta = sd;
        if (c.anchoredPosition != ap) c.anchoredPosition = ap;
    }
}

/// <summary>
/// Lays children out left to right, leaving height as the cross axis.
/// </summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>
/// Lays children out top to bottom, leaving width as the cross axis.
/// </summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Resizes its own rectangle to its preferred size (content of its layout group, or its text) along chosen axes.</summary>
public sealed class ContentSizeFitter : MonoBehaviour, ILayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode verticalFit { get; set; } = FitMode.Unconstrained;

    public void SetLayout()
    {
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt is null) return;
        // Width is applied before height is measured, so the height measurement sees the new
        // width.
        for (int axis = 0; axis < 2; axis++)
        {
            var mode = axis == 0 ? horizontalFit : verticalFit;
            if (mode == FitMode.Unconstrained) continue;
            // MinSize without a LayoutElement minimum yields 0 and collapses the axis.
            // PreferredSize with nothing to measure returns the current size and changes nothing.
            float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
            float current = axis == 0 ? rt.rect.width : rt.rect.height;
            // The tolerance avoids re-placing the subtree for rounding differences, and the cast
            // works because Axis numbers horizontal 0 and vertical 1.
            if (MathF.Abs(current - size) > 0.001f) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
        }
    }
}
