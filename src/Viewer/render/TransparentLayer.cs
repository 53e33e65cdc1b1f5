using Vantorelle.Engine;

namespace Vantorelle.Viewer.Render;

/// <summary>
/// The layer named "Transparent": what the order-independent transparency passes draw without
/// sorting. It takes the first free application layer (from 9 on) the first time it is asked for.
/// </summary>
public static class TransparentLayer
{
    public const string Name = "Transparent";
    private static readonly object Gate = new();

    public static int Index
    {
        get
        {
            lock (Gate)
            {
                int l = LayerMask.NameToLayer(Name);
                if (l >= 0) return l;
                for (int i = 9; i < 32; i++)
                {
                    if (LayerMask.LayerToName(i).Length > 0) continue;
                    LayerMask.SetLayerName(i, Name);
                    return i;
                }
                throw new InvalidOperationException("no free layer for \"Transparent\"");
            }
        }
    }

    public static int Mask => 1 << Index;
}
