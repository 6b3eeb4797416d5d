namespace zenthra;

/// <summary>One displayed frame: the video frame shown and the mesh frame shown with it.</summary>
/// <param name="VideoFrame">The index the video player reported for the frame it handed over.</param>
/// <param name="MeshFrame">The mesh frame's own index, from its presentation time.</param>
/// <param name="TextureCode">The frame number drawn in the texture (<see cref="FrameCode"/>), -1 when there is none.</param>
public readonly record struct AvPair(long VideoFrame, int MeshFrame, int TextureCode);

/// <summary>
/// The pairs a player displayed, for checking that mesh and video stay on the same frame. Its room is reserved up
/// front, so recording allocates nothing; pairs past it are counted but not kept.
/// </summary>
public sealed class AvPairLog(int capacity)
{
    private readonly AvPair[] _pairs = new AvPair[capacity];

    /// <summary>Read the frame number drawn in each texture (content made by the authoring tool carries one).</summary>
    public bool ReadTextureCode { get; init; }

    /// <summary>Pairs recorded, kept or not.</summary>
    public int Recorded { get; private set; }

    public ReadOnlySpan<AvPair> Pairs => _pairs.AsSpan(0, Math.Min(Recorded, _pairs.Length));

    public void Record(AvPair pair)
    {
        if (Recorded < _pairs.Length) _pairs[Recorded] = pair;
        Recorded++;
    }

    /// <summary>The pairs whose three numbers disagree.</summary>
    public IEnumerable<AvPair> Mismatches()
    {
        var bad = new List<AvPair>();
        foreach (AvPair p in Pairs)
            if (p.VideoFrame != p.MeshFrame || p.TextureCode >= 0 && p.TextureCode != p.MeshFrame) bad.Add(p);
        return bad;
    }

    public void Clear() => Recorded = 0;
}
