using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// Keeps the message input above a soft keyboard while one is open, and puts it back where it was
/// when the keyboard closes. A desktop has no soft keyboard (height 0), so the input panel stays in
/// its place in the layout.
/// </summary>
public class KeyBoardCtl : MonoBehaviour
{
    public RectTransform? inputpnl;
    public Text? txt;
    public float keyboardHeight;

    private float? _restingY;

    /// <summary>Height of the soft keyboard in pixels: none on a desktop.</summary>
    public virtual int GetKeyboardHeight() => 0;

    /// <summary>Whether a soft keyboard is shown now.</summary>
    protected virtual bool KeyboardVisible => gameObject.World?.TryGetService<TouchScreenKeyboard>()?.visible ?? false;

    protected override void Update()
    {
        if (inputpnl is null) return;
        var p = inputpnl.localPosition;
        if (KeyboardVisible)
        {
            int h = GetKeyboardHeight();
            if (txt is not null) txt.text = "keyboardHeight ==" + keyboardHeight;
            if (h == keyboardHeight && _restingY is not null) return;
            keyboardHeight = h;
            _restingY ??= p.Y;
            inputpnl.localPosition = new Vector3(p.X, _restingY.Value + h + 60, p.Z);
        }
        else if (_restingY is { } y)
        {
            // Back in the same frame the keyboard closed.
            inputpnl.localPosition = new Vector3(p.X, y, p.Z);
            _restingY = null;
        }
    }
}
