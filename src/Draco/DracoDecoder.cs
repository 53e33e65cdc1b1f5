using Vantorelle.Draco.Internal;

namespace Vantorelle.Draco;

/// <summary>
/// Decoder for Draco-compressed triangle meshes (bitstream 2.2: sequential and EdgeBreaker connectivity,
/// all mesh prediction schemes, quantization and octahedral normals). Never throws for bad input:
/// undecodable data yields null with a reason.
/// </summary>
public static class DracoDecoder
{
    /// <summary>Receives the reason of every decode that yields no mesh (in addition to <see cref="DracoDecodeOptions.Log"/>).</summary>
    public static Action<string>? LogHook { get; set; }

    public static DracoMesh? Decode(ReadOnlySpan<byte> data, DracoDecodeOptions options, out string? failureReason)
    {
        var copy = data.ToArray();
        return Decode(copy, 0, copy.Length, options, out failureReason);
    }

    public static DracoMesh? Decode(byte[] data, int offset, int length, DracoDecodeOptions options, out string? failureReason)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if ((long)offset + length > data.Length) throw new ArgumentOutOfRangeException(nameof(length));
        try
        {
            var mesh = MeshDecoding.Run(data, offset, length, options);
            failureReason = null;
            return mesh;
        }
        catch (DracoFormatException e)
        {
            failureReason = "Draco decode failed: " + e.Message;
        }
        catch (Exception e)
        {
            // Any other failure inside the decoder means inconsistent data that slipped past the checks.
            failureReason = $"Draco decode failed: corrupt data ({e.GetType().Name})";
        }
        options.Log?.Invoke(failureReason);
        LogHook?.Invoke(failureReason);
        return null;
    }

    /// <summary>Decodes on the thread pool; null means "no mesh" (the reason goes to the log hooks).</summary>
    public static Task<DracoMesh?> DecodeAsync(byte[] data, DracoDecodeOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(options);
        return Task.Run(() =>
        {
            ct.ThrowIfCancellationRequested();
            return Decode(data, 0, data.Length, options, out _);
        }, ct);
    }
}
