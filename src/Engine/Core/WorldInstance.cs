namespace Vantorelle.Engine;

/// <summary>
/// A component's static single instance ("<c>Instance</c>"), kept per world: the property reads the
/// calling thread's world, so each world (a window, a test) has its own instance and one world's
/// components never see another's.
/// </summary>
public static class WorldInstance<T> where T : Component
{
    private sealed class Slot
    {
        public T? Value;
    }

    /// <summary>The instance of the current world, or null (no world, or none set).</summary>
    public static T? Get() => World.CurrentOrNull?.TryGetService<Slot>()?.Value;

    /// <summary>Makes <paramref name="value"/> its world's instance; null clears the current world's.</summary>
    public static void Set(T? value)
    {
        var world = value is null ? World.CurrentOrNull : value.gameObject.World ?? World.CurrentOrNull;
        if (world is null) return;
        if (value is null)
        {
            if (world.TryGetService<Slot>() is { } slot) slot.Value = null;
            return;
        }
        world.GetService<Slot>().Value = value;
    }
}
