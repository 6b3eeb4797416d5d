using System.Numerics;
using Tarvex.Engine.Animation;

namespace Tarvex.Engine.Assets;

/// <summary>
/// Plays a model's clips on its nodes, looping. The clip played is the one the current state of an
/// <see cref="AnimationStateMachine"/> on the same object names when there is one, else the first clip; entering
/// another state starts its clip from the beginning.
/// </summary>
public sealed class ModelAnimation : Component
{
    private IReadOnlyList<PackageClip> _clips = [];
    private Dictionary<int, SceneObject> _nodes = [];
    private PackageClip? _playing;
    private string? _state;

    public IReadOnlyList<PackageClip> Clips => _clips;

    /// <summary>The clip being played, null when none.</summary>
    public string? Playing => _playing?.Name;

    /// <summary>Seconds into the clip being played.</summary>
    public double ClipTime { get; private set; }

    internal void Bind(IReadOnlyList<PackageClip> clips, Dictionary<int, SceneObject> nodes)
    {
        _clips = clips;
        _nodes = nodes;
    }

    /// <summary>Starts <paramref name="clip"/> from its beginning; false when the model has no clip of that name.</summary>
    public bool Play(string clip)
    {
        var found = _clips.FirstOrDefault(c => c.Name == clip);
        if (found is null) return false;
        _playing = found;
        ClipTime = 0;
        Sample();
        return true;
    }

    protected override void OnUpdate()
    {
        if (GetComponent<AnimationStateMachine>() is { CurrentState: { } state } machine && state != _state)
        {
            _state = state;
            Play(machine.CurrentClip!);
        }
        _playing ??= _clips.Count > 0 ? _clips[0] : null;
        if (_playing is null) return;
        ClipTime += Time.Delta;
        if (_playing.Duration > 0) ClipTime %= _playing.Duration;
        Sample();
    }

    private void Sample()
    {
        if (_playing is null) return;
        float t = (float)ClipTime;
        foreach (var channel in _playing.Channels)
        {
            if (channel.Times.Length == 0 || !_nodes.TryGetValue(channel.Node, out var node) || node.IsDestroyed) continue;
            Vector4 v = At(channel, t);
            switch (channel.Path)
            {
                case PackagePath.Translation: node.Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case PackagePath.Scale: node.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                default: node.Transform.LocalRotation = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W)); break;
            }
        }
    }

    private static Vector4 At(PackageChannel channel, float t)
    {
        float[] times = channel.Times;
        if (t <= times[0]) return channel.Values[0];
        if (t >= times[^1]) return channel.Values[^1];
        int next = Array.BinarySearch(times, t);
        if (next >= 0) return channel.Values[next];
        next = ~next;
        float span = times[next] - times[next - 1];
        float f = span > 0 ? (t - times[next - 1]) / span : 0;
        if (channel.Path == PackagePath.Rotation)
        {
            var a = channel.Values[next - 1];
            var b = channel.Values[next];
            var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), f);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(channel.Values[next - 1], channel.Values[next], f);
    }
}
