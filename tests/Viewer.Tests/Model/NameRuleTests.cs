using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Service;

namespace Vantorelle.Viewer.Tests.Model;

public class NameRuleTests
{
    [Theory]
    // A: Chinese lobes and the margin sphere, not lesions
    [InlineData("右肺上叶", 120)]
    [InlineData("左肺中叶外侧", 120)]
    [InlineData("切缘球", 120)]
    [InlineData("右肺上叶病灶", 0)]
    // B: English lobes by equality (any case), "Left upper lobe" and "RS1" by containment
    [InlineData("Right middle lobe", 120)]
    [InlineData("RIGHT middle LOBE", 120)]
    [InlineData("Right middle lobe 2", 0)]
    [InlineData("Left upper lobe 2", 120)]
    [InlineData("left lower lobe", 120)]
    [InlineData("RS1b", 120)]
    [InlineData("rs10", 120)]
    [InlineData("RS123", 120)]
    [InlineData("RS2", 120)]
    [InlineData("rs9c", 120)]
    [InlineData("RS10b", 120)]
    [InlineData("RS2d", 0)]
    [InlineData("RS2ab", 0)]
    [InlineData("LS1", 0)]
    [InlineData("LS6a", 0)]
    // C, D and their sum
    [InlineData("皮肤", 200)]
    [InlineData("外轮廓", 200)]
    [InlineData("人体", 240)]
    [InlineData("人体皮肤", 440)]
    // E: skeleton
    [InlineData("骨骼", 160)]
    [InlineData("thorax bones", 160)]
    // F: pericardium and heart muscle
    [InlineData("心包", 80)]
    [InlineData("Myocardium", 80)]
    [InlineData("myo", 80)]
    [InlineData("心肌", 80)]
    [InlineData("cm-切割", 80)]
    [InlineData("CM-保留", 80)]
    // no rule
    [InlineData("肝脏", 0)]
    [InlineData("Artery", 0)]
    [InlineData("", 0)]
    public void AmountsOfTheNameRules(string name, int amount) => Assert.Equal(amount, RenderOrderRules.Amount(name));

    [Theory]
    [InlineData("右肺上叶.stl", "右肺上叶")]
    [InlineData("a.b.c.drc", "a")]
    [InlineData("NoDot", "NoDot")]
    [InlineData(".hidden", "")]
    public void StructureNameIsTheTextBeforeTheFirstDot(string file, string name) =>
        Assert.Equal(name, CaseRecordText.StructureName(file));
}

public class StructureColorTests
{
    [Theory]
    [InlineData("255 128 0", 1f, 128 / 255f, 0f)]
    [InlineData("  10 20 30  ", 10 / 255f, 20 / 255f, 30 / 255f)]
    [InlineData("1 2 3 4", 1 / 255f, 2 / 255f, 3 / 255f)]
    [InlineData("0 0 0", 0f, 0f, 0f)]
    public void ParsesRedGreenBlueAndKeepsTheGivenAlpha(string text, float r, float g, float b)
    {
        var c = StructureColor.Parse(text, 0.5f);
        Assert.Equal((r, g, b, 0.5f), (c.r, c.g, c.b, c.a));
    }

    [Theory]
    [InlineData("10  20 30")]   // an empty piece between two blanks
    [InlineData("10 20")]       // too few pieces
    [InlineData("10 20 256")]   // out of range
    [InlineData("10 20 -1")]
    [InlineData("10 20 3x")]
    [InlineData("1 2 3 x")]     // further pieces must parse too
    [InlineData("")]
    [InlineData("10\t20 30")]
    public void RejectsMalformedColours(string text) => Assert.Throws<FormatException>(() => StructureColor.Parse(text, 1f));
}
