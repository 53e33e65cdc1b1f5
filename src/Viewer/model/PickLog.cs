using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

/// <summary>The last pick of each purpose in a world: which structure it hit and where (or that it hit nothing).</summary>
public sealed class PickLog
{
    public sealed record Entry(string Purpose, string? Structure, Vector3? Point, float? Opacity, int Frame);

    private readonly Dictionary<string, Entry> _last = new();

    public IReadOnlyDictionary<string, Entry> Last => _last;

    public void Record(string purpose, RaycastHit? hit)
    {
        var go = hit?.gameObject;
        _last[purpose] = new Entry(purpose, go?.name, hit?.point, go is null ? null : StructurePick.DrawnOpacity(go), Time.frameCount);
    }
}
