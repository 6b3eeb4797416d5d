using System.Runtime.InteropServices;

namespace Tarvex.Engine.Graphics;

/// <summary>
/// Data handed to shaders: <see cref="Count"/> elements of <see cref="Stride"/> bytes, kept in main memory and sent
/// to the device by the host whenever <see cref="Version"/> moves.
/// </summary>
public sealed class ComputeBuffer
{
    public ComputeBuffer(int count, int stride)
    {
        if (count <= 0 || stride <= 0 || stride % 4 != 0) throw new ArgumentOutOfRangeException(nameof(count), $"a buffer holds at least one element of whole 4-byte words, not {count} x {stride}");
        Count = count;
        Stride = stride;
        Data = new float[(long)count * stride / 4];
    }

    public int Count { get; }
    public int Stride { get; }
    public float[] Data { get; }
    public int Version { get; private set; }
    public bool IsReleased { get; private set; }

    /// <summary>The elements filled by the last <see cref="SetData{T}"/>.</summary>
    public int FilledCount { get; private set; }

    /// <summary>Copies <paramref name="elements"/> in from the first element.</summary>
    /// <exception cref="ArgumentException">there are more bytes than the buffer holds.</exception>
    public void SetData<T>(ReadOnlySpan<T> elements) where T : unmanaged
    {
        ReadOnlySpan<float> words = MemoryMarshal.Cast<T, float>(elements);
        if (words.Length > Data.Length) throw new ArgumentException($"{words.Length * 4} bytes do not fit a buffer of {Count} x {Stride} bytes", nameof(elements));
        words.CopyTo(Data);
        FilledCount = words.Length * 4 / Stride;
        Version++;
    }

    public void Release() => IsReleased = true;
}
