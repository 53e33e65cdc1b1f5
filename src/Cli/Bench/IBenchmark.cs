namespace Vantorelle.Cli.Bench;

/// <summary>
/// A benchmark reachable as <c>vantorelle bench NAME</c>. It prints its figures and ends with one
/// line "NAME ratio X" where X is our time (or cost) over the peer's, measured in the same run.
/// Implementations are found by reflection, so adding a benchmark is adding one class.
/// </summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}
