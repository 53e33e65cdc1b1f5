using System.Globalization;

namespace Vantorelle.Viewer.Model;

/// <summary>
/// Name rules that push anatomical groups later in the transparent drawing order: lung lobes and
/// the resection-margin sphere, English lobe names and right-lung segments, skin and outer contour,
/// the whole body, the skeleton, pericardium and heart muscle. Amounts of all rules that hold add up.
/// </summary>
public static class RenderOrderRules
{
    private static readonly string[] ChineseLobes = ["右肺上叶", "右肺中叶", "右肺下叶", "左肺上叶", "左肺下叶", "左肺中叶", "切缘球"];
    private static readonly HashSet<string> EnglishLobesAndSegments = BuildEqualNames();

    private static HashSet<string> BuildEqualNames()
    {
        var set = new HashSet<string>(StringComparer.Ordinal)
        {
            Upper("Left lower lobe"), Upper("Right upper lobe"), Upper("Right lower lobe"), Upper("Right middle lobe"),
        };
        foreach (var suffix in new[] { "", "a", "b", "c" })
            for (int n = 2; n <= 10; n++) set.Add(Upper($"RS{n}{suffix}"));
        return set;
    }

    private static string Upper(string s) => s.ToUpper(CultureInfo.CurrentCulture);

    private static bool Has(string name, string part) => name.Contains(part, StringComparison.Ordinal);

    /// <summary>Rule A: Chinese lobe names and the margin sphere, unless a lesion.</summary>
    public static bool LungLobe(string name) => ChineseLobes.Any(l => Has(name, l)) && !Has(name, "病灶");

    /// <summary>Rule B: English lobe names (by equality, except "Left upper lobe" by containment) and right-lung segments.</summary>
    public static bool EnglishLobeOrSegment(string name)
    {
        var u = Upper(name);
        return Has(u, Upper("Left upper lobe")) || Has(u, Upper("RS1")) || EnglishLobesAndSegments.Contains(u);
    }

    /// <summary>Rule C: skin and outer contour.</summary>
    public static bool Skin(string name) => Has(name, "皮肤") || Has(name, "外轮廓");

    /// <summary>Rule D: whole body.</summary>
    public static bool Body(string name) => Has(name, "人体");

    /// <summary>Rule E: skeleton.</summary>
    public static bool Skeleton(string name) => Has(name, "骨骼") || Has(Upper(name), Upper("Thorax"));

    /// <summary>Rule F: pericardium and heart muscle.</summary>
    public static bool HeartMuscle(string name)
    {
        var u = Upper(name);
        return Has(name, "心包") || Has(u, Upper("Myo")) || Has(name, "心肌") || Has(u, "CM-切割") || Has(u, "CM-保留");
    }

    /// <summary>The total amount that the name rules add to a structure's render queue.</summary>
    public static int Amount(string name)
    {
        int add = 0;
        if (LungLobe(name)) add += 120;
        if (EnglishLobeOrSegment(name)) add += 120;
        if (Skin(name)) add += 200;
        if (Body(name)) add += 240;
        if (Skeleton(name)) add += 160;
        if (HeartMuscle(name)) add += 80;
        return add;
    }
}
