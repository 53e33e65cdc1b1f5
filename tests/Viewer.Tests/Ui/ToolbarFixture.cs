using Vantorelle.Engine;
using Vantorelle.Viewer.Ui;

namespace Vantorelle.Viewer.Tests.Ui;

/// <summary>Toolbar buttons and the objects they open, made bare for tests of the buttons' own logic.</summary>
internal static class ToolbarFixture
{
    /// <summary>A button of class <typeparamref name="T"/> with its two looks, released.</summary>
    public static T Button<T>(string name) where T : BtnClick, new()
    {
        var go = new GameObject(name);
        var b = go.AddComponent<T>();
        b.Btnup = new GameObject(name + "Up");
        b.Btndown = new GameObject(name + "Down");
        b.Btndown.SetActive(false);
        return b;
    }

    /// <summary>An inactive object, as a panel a button opens starts.</summary>
    public static GameObject Hidden(string name)
    {
        var g = new GameObject(name);
        g.SetActive(false);
        return g;
    }
}

/// <summary>An exclusive button that counts its presses and releases.</summary>
internal sealed class CountingBtn : BtnClick
{
    public int Downs, Ups;
    public override void DownClick() { Downs++; TakeExclusive(); }
    public override void UpClick() { Ups++; base.UpClick(); }
}
