using Tarvex.Engine.Hosting;

namespace Tarvex.Engine.Tests.Core;

/// <summary>
/// The per-frame lists against a plain model: whatever joins and leaves, and in whatever order, every live component
/// updates and runs its late pass once a frame, in the order it (last) joined.
/// </summary>
public sealed class FrameListTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<int> _updates = new();
    private readonly List<int> _lates = new();

    public void Dispose() => _host.Dispose();

    private sealed class Member : Component
    {
        public int Id;
        public List<int> Updates = null!;
        public List<int> Lates = null!;
        public Action? DuringUpdate;

        protected override void OnUpdate()
        {
            Updates.Add(Id);
            DuringUpdate?.Invoke();
            DuringUpdate = null;
        }

        protected override void OnLateUpdate() => Lates.Add(Id);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_joins_and_leaves_keep_the_join_order(int seed)
    {
        var random = new Random(seed);
        var members = new List<Member>();
        var order = new List<int>();    // the model: live members in the order they joined
        var starting = new List<int>(); // added since the last frame: they join when they start
        SceneObject root = _host.Scene.CreateObject("root");

        Member Add()
        {
            var m = new Member { Id = members.Count, Updates = _updates, Lates = _lates };
            _host.Scene.CreateObject("m" + m.Id, root).AddComponent(m);
            members.Add(m);
            return m;
        }
        for (int i = 0; i < 200; i++) starting.Add(Add().Id);

        for (int frame = 0; frame < 60; frame++)
        {
            int ops = random.Next(0, 12);
            for (int op = 0; op < ops; op++)
            {
                Member m = members[random.Next(members.Count)];
                switch (random.Next(3))
                {
                    case 0 when m.Enabled && !m.IsDestroyed && !starting.Contains(m.Id):
                        m.Enabled = false;
                        order.Remove(m.Id);
                        break;
                    case 1 when !m.Enabled && !m.IsDestroyed:
                        m.Enabled = true;
                        order.Add(m.Id);
                        break;
                    case 2:
                        starting.Add(Add().Id);
                        break;
                }
            }
            order.AddRange(starting);
            starting.Clear();

            // Two members each destroy another during their update: a victim behind its killer does not run.
            var kills = new Dictionary<int, int>();
            for (int k = 0; k < 2; k++)
            {
                int killer = order[random.Next(order.Count)], victim = order[random.Next(order.Count)];
                if (killer == victim || !kills.TryAdd(killer, victim)) continue;
                members[killer].DuringUpdate = () => _host.Scene.DestroyImmediate(members[victim].Object);
            }
            var expected = new List<int>();
            var dead = new HashSet<int>();
            foreach (int id in order)
            {
                if (dead.Contains(id)) continue;
                expected.Add(id);
                if (kills.TryGetValue(id, out int victim)) dead.Add(victim);
            }

            _updates.Clear();
            _lates.Clear();
            _host.StepFrames(1);

            Assert.Equal(expected, _updates);
            order.RemoveAll(dead.Contains);
            Assert.Equal(order, _lates);
            foreach (Member m in members) m.DuringUpdate = null;
        }
    }
}
