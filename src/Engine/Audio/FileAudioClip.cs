/*
 * Gets a clip's length in seconds by walking the chunks of a RIFF/WAVE header, without decoding
 * any sound. The constructor stores that result, or infinity when there is none, and SetLength can
 * replace it later. While Length is infinite, a silent voice playing the clip never reaches its
 * end.
 */
using System.Buffers.Binary;

namespace Tarvex.Engine.Audio;

/// <summary>A sound file played from disk (streamed, so long music costs little memory).</summary>
public sealed class FileAudioClip : AudioClip
{
    private double _length;

    internal FileAudioClip(string path)
    {
        FilePath = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        _length = ReadWaveLength(path) ?? double.PositiveInfinity;
    }

    public string FilePath { get; }

    public override double Length => _length;

    /// <summary>Devices that decode the file report its real length here.</summary>
    public void SetLength(double seconds)
    {
        // NaN fails the first test, so a bad report keeps the earlier length.
        if (seconds > 0 && double.IsFinite(seconds)) _length = seconds;
    }

    /// <summary>The length of a PCM ".wav" from its header, or null for other files and unreadable headers.</summary>
    internal static double? ReadWaveLength(string path)
    {
        try
        {
            using FileStream f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[12];
            if (f.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12) return null;
            if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) return null;
            int byteRate = 0;
            Span<byte> chunk = stackalloc byte[8];
            Span<byte> fmt = stackalloc byte[16];
            while (f.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
            {
                uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                if (chunk[..4].SequenceEqual("fmt "u8) && size >= 16)
                {
                    if (f.ReadAtLeast(fmt, 16, throwOnEndOfStream: false) < 16) return null;
                    byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..]);
                    // Sixteen bytes are already read; odd-sized chunks carry a pad byte, so size
                    // 17 skips 1 + 1.
                    f.Seek(size - 16 + (size & 1), SeekOrigin.Current);
                }
                else if (chunk[..4].SequenceEqual("data"u8))
                {
                    // Still 0 if no fmt chunk came before the data.
                    if (byteRate <= 0) return null;
                    // A declared size beyond the file's end is cut to the bytes present; 352800
                    // bytes at 176400 per second give 2 seconds.
                    long bytes = Math.Min(size, f.Length - f.Position);
                    return bytes / (double)byteRate;
                }
                else
                {
                    f.Seek(size + (size & 1), SeekOrigin.Current);
                }
            }
            return null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
