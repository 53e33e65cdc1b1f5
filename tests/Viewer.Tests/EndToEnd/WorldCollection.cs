namespace Vantorelle.Viewer.Tests;

/// <summary>
/// Each test drives its own engine world on its own thread (the world, its single instances, its
/// settings and its log are per world), so test classes run in parallel. Tests that change a
/// process-wide setting (the camera provider) or measure this thread's allocations over frames
/// belong to this collection, which runs on its own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldCollection
{
    public const string Name = "Process-wide settings";
}
