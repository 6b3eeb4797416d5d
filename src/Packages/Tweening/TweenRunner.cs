using System.Runtime.CompilerServices;
using Tarvex.Engine;

namespace Tarvex.Packages.Tweening;

/// <summary>
/// Moves a scene's tweens on once per frame. One runner per scene, on a hidden root object made on first use;
/// finished tweens are dropped in place, so a steady set of tweens costs no allocation per frame.
/// </summary>
public sealed class TweenRunner : Component
{
    public const string ObjectName = "[Tweens]";

    private static readonly ConditionalWeakTable<Scene, TweenRunner> s_runners = new();

    private readonly List<Tween> _tweens = new();

    /// <summary>Tweens still running or paused.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (Tween t in _tweens)
                if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>The runner of <paramref name="scene"/>, made if it has none.</summary>
    public static TweenRunner For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (s_runners.TryGetValue(scene, out TweenRunner? runner) && !runner.IsDestroyed) return runner;
        runner = scene.CreateObject(ObjectName).AddComponent<TweenRunner>();
        s_runners.AddOrUpdate(scene, runner);
        return runner;
    }

    internal T Add<T>(T tween) where T : Tween
    {
        tween.CreatedFrame = Time.FrameCount;
        _tweens.Add(tween);
        return tween;
    }

    protected override void OnUpdate()
    {
        double delta = Time.Delta;
        int write = 0;
        // Index loop: a tween's completion callback may add new tweens, which start moving next frame.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            Tween t = _tweens[i];
            if (t.CreatedFrame != Time.FrameCount) t.Advance(delta);
            if (t.IsActive) _tweens[write++] = t;
        }
        for (int i = count; i < _tweens.Count; i++) _tweens[write++] = _tweens[i];
        _tweens.RemoveRange(write, _tweens.Count - write);
    }

    protected override void OnDestroy() => _tweens.Clear();
}
