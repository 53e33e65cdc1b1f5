using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// Keeps the message input above a soft keyboard while one is open. A desktop has none (height 0),
/// so the input panel stays in its resting place.
/// </summary>
public class KeyBoardCtl : MonoBehaviour
{
    public RectTransform? inputpnl;
    public Text? txt;
    public float keyboardHeight;
    /// <summary>Resting local y of the input panel while no keyboard is open.</summary>
    public float restingY = -371;

    /// <summary>Height of the soft keyboard in pixels: none on a desktop.</summary>
    public virtual int GetKeyboardHeight() => 0;

    protected override void Update()
    {
        if (inputpnl is null) return;
        var p = inputpnl.localPosition;
        if (TouchScreenKeyboard.visible)
        {
            int h = GetKeyboardHeight();
            if (txt is not null) txt.text = "keyboardHeight ==" + keyboardHeight;
            if (h == keyboardHeight) return;
            keyboardHeight = h;
            inputpnl.localPosition = new Vector3(p.X, h + 60 - 500, p.Z);
        }
        else if (p.Y != restingY) inputpnl.localPosition = new Vector3(p.X, restingY, p.Z);
    }
}
