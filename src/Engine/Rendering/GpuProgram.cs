namespace Vantorelle.Engine;

/// <summary>A compiled variant of one shader pass, with its active uniforms.</summary>
internal sealed class GpuProgram
{
    public uint Id;
    public bool Failed;
    public int Generation = GlBackend.Generation;
    public (string Name, int Location, int Type)[] Uniforms = [];
}
