using System.Diagnostics.CodeAnalysis;

namespace Vantorelle.Draco;

/// <summary>The outcome of a decode: a mesh, or the reason why the data yields none.</summary>
public readonly struct DracoDecodeResult
{
    private DracoDecodeResult(DracoMesh? mesh, string? failure)
    {
        Mesh = mesh;
        Failure = failure;
    }

    internal static DracoDecodeResult Decoded(DracoMesh mesh) => new(mesh, null);
    internal static DracoDecodeResult Failed(string reason) => new(null, reason);

    /// <summary>The decoded mesh; null exactly when <see cref="Failure"/> is set.</summary>
    public DracoMesh? Mesh { get; }

    /// <summary>Why the data yields no mesh ("Draco decode failed: …"); null on success.</summary>
    public string? Failure { get; }

    [MemberNotNullWhen(true, nameof(Mesh))]
    [MemberNotNullWhen(false, nameof(Failure))]
    public bool Succeeded => Mesh is not null;

    /// <summary>The mesh, or <see cref="InvalidDataException"/> carrying the reason.</summary>
    public DracoMesh MeshOrThrow() => Mesh ?? throw new InvalidDataException(Failure ?? "Draco decode failed");

    public override string ToString() => Succeeded ? $"{Mesh.TriangleCount} triangles" : Failure;
}
