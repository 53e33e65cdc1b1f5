namespace Vantorelle.Viewer.Tests;

/// <summary>
/// Tests that drive an engine world (the process-wide current world, its main-thread context and
/// the static debug log) belong to this collection, which runs on its own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldCollection
{
    public const string Name = "Engine world";
}
