namespace Vantorelle.Engine;

internal static partial class GlBackend
{
    public static IRenderBackend? Create() => null;
}
