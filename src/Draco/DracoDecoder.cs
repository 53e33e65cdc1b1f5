using Vantorelle.Draco.Internal;

namespace Vantorelle.Draco;

/// <summary>
/// Decoder for Draco-compressed triangle meshes (bitstream 2.2: sequential and EdgeBreaker connectivity,
/// all mesh prediction schemes, quantization and octahedral normals). Never throws for bad input:
/// undecodable data yields a <see cref="DracoDecodeResult"/> with the reason, the one channel for failures.
/// </summary>
public static class DracoDecoder
{
    /// <summary>
    /// Gives up the working arrays the decoder keeps for later decodes (after a batch of decodes,
    /// such as the structures of a case); later decodes take fresh ones.
    /// </summary>
    public static void ReleaseScratch() => Internal.ScratchPools.Release();

    public static DracoDecodeResult Decode(ReadOnlySpan<byte> data, DracoDecodeOptions options)
    {
        var copy = data.ToArray();
        return Decode(copy, 0, copy.Length, options);
    }

    public static DracoDecodeResult Decode(byte[] data, int offset, int length, DracoDecodeOptions options)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if ((long)offset + length > data.Length) throw new ArgumentOutOfRangeException(nameof(length));
        try
        {
            return DracoDecodeResult.Decoded(MeshDecoding.Run(data, offset, length, options));
        }
        catch (DracoFormatException e)
        {
            return DracoDecodeResult.Failed("Draco decode failed: " + e.Message);
        }
        catch (Exception e)
        {
            // Any other failure inside the decoder means inconsistent data that slipped past the checks.
            return DracoDecodeResult.Failed($"Draco decode failed: corrupt data ({e.GetType().Name})");
        }
    }

    /// <summary>Decodes on the thread pool; the same result as <see cref="Decode(byte[], int, int, DracoDecodeOptions)"/>.</summary>
    public static Task<DracoDecodeResult> DecodeAsync(byte[] data, DracoDecodeOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(options);
        return Task.Run(() =>
        {
            ct.ThrowIfCancellationRequested();
            return Decode(data, 0, data.Length, options);
        }, ct);
    }
}
