using Vantorelle.CaseFormat;
using Vantorelle.Draco;
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Cli.Fuzz;

/// <summary>Our Draco decoder on the demo case's structures.</summary>
internal sealed class DracoTarget : FuzzTarget
{
    private readonly List<byte[]> _seeds = new();
    public override string Name => "draco";
    public override string Description => "Draco decoder: the demo case's structure meshes (decrypted), smallest first, then built into an engine mesh and collider as the viewer builds them";

    public override void Prepare(string workDir, TextWriter log)
    {
        var demo = DemoSeedCase.Build(workDir, log);
        var meshes = demo.Record.StlFileList
            .Select(s => PayloadCipher.Decrypt(demo.Payload(s.MsiDrcPath!), s.MsiDrcSecretKey!))
            .OrderBy(b => b.Length).ToList();
        _seeds.AddRange(meshes.Take(4));
        _seeds.Add(meshes[meshes.Count / 2]);
        log.WriteLine($"fuzz draco: {_seeds.Count} seeds ({string.Join(", ", _seeds.Select(s => s.Length))} bytes)");
    }

    public override byte[] Make(Random rnd)
    {
        var seed = _seeds[rnd.Next(_seeds.Count)];
        if (rnd.Next(3) != 0) return Mutator.Bytes(rnd, seed, _seeds, maxOps: 6);
        // The header, metadata and first connectivity bytes decide how the rest is read.
        int n = Math.Min(seed.Length, 64);
        return [.. Mutator.Bytes(rnd, seed[..n], _seeds, maxOps: 4), .. seed.AsSpan(n)];
    }

    /// <summary>What a mesh may take beyond its input: refusals must come before tables sized by the header's counts.</summary>
    public override long AllocationBound(byte[] input) => (64L << 20) + 1024L * input.Length;

    public override object? CreateWorker() => new World();
    public override void DisposeWorker(object? worker) => (worker as World)?.Dispose();

    public override void Run(object? worker, byte[] input)
    {
        var result = DracoDecoder.Decode(input, ModelControll.StructureDecodeOptions);
        var mesh = result.Mesh;
        if (mesh is null)
        {
            if (string.IsNullOrEmpty(result.Failure)) throw new FuzzFailure("no mesh and no reason");
            throw new FuzzRefused();
        }
        foreach (var i in mesh.Indices)
            if (i < 0 || i >= mesh.VertexCount) throw new FuzzFailure($"index {i} outside 0..{mesh.VertexCount - 1}");
        // Then as the viewer builds the engine mesh from it.
        ((World)worker!).MakeCurrent();
        var built = DracoMeshConverter.ToMesh(mesh);
        built.RecalculateBounds();
        built.RecalculateTangents();
        // And its collider, which picking on the model casts rays against.
        var go = new GameObject("fuzz structure");
        try
        {
            var collider = go.AddComponent<MeshCollider>();
            collider.sharedMesh = built;
            var b = built.bounds;
            var from = b.center - new System.Numerics.Vector3(0, 0, b.extents.Z + 1);
            collider.Raycast(new Ray(from, System.Numerics.Vector3.UnitZ), out _, float.MaxValue);
        }
        finally { GameObject.DestroyImmediate(go); }
    }
}
