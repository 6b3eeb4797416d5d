/*
 * Checks when components get their life events, how objects are found by path, and how transforms
 * combine through parents. The event tests attach Recorder components that share _journal, change
 * the scene, step frames and compare the whole list, so a missing, extra or misplaced event fails.
 * Where the journal is compared before a frame is stepped, the test also proves that the event ran
 * inside the call itself.
 */
using Tarvex.Engine.Hosting;

namespace Tarvex.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives each recorder the same journal, so entries from several components land in one list in
    /// the order they were called; the tag tells them apart.
    /// </summary>
    private Recorder Add(SceneObject obj, string tag)
    {
        var r = new Recorder { Journal = _journal, Tag = tag };
        obj.AddComponent(r);
        return r;
    }

    [Fact]
    public void Events_come_in_the_documented_order_through_a_whole_life()
    {
        SceneObject obj = _host.Scene.CreateObject("a");
        Recorder r = Add(obj, "a");
        Assert.Equal(["a:create", "a:enable"], _journal);

        // Two frames show that start comes once, before the first update, while update and late
        // repeat.
        _host.StepFrames(2);
        Assert.Equal(["a:create", "a:enable", "a:start", "a:update", "a:late", "a:update", "a:late"], _journal);

        _journal.Clear();
        _host.Scene.SetApplicationPaused(true);
        _host.Scene.SetApplicationPaused(true); // no second pause event
        _host.Scene.SetApplicationPaused(false);
        r.Destroy();
        Assert.Equal(["a:pause", "a:resume"], _journal); // destroy waits for the end of the frame

        _host.StepFrames(1);
        Assert.Equal(["a:pause", "a:resume", "a:update", "a:late", "a:disable", "a:destroy"], _journal);
        Assert.True(r.IsDestroyed);
        Assert.Empty(obj.Components);
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_but_enables_and_starts_only_when_activated()
    {
        SceneObject parent = _host.Scene.CreateObject("parent");
        SceneObject child = _host.Scene.CreateObject("child", parent);
        // The parent goes dark before the component is added, so creation is the one event the
        // component may get.
        parent.SetActive(false);
        Add(child, "c");
        _host.StepFrames(1);
        Assert.Equal(["c:create"], _journal);
        // ActiveSelf is the object's own flag; ActiveInHierarchy also needs the parents to be
        // active.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        _host.StepFrames(1);
        Assert.Equal(["c:create", "c:enable", "c:start", "c:update", "c:late"], _journal);
    }

    [Fact]
    public void Deactivating_disables_everything_below_parents_first_and_reactivating_does_not_start_again()
    {
        SceneObject root = _host.Scene.CreateObject("root");
        SceneObject mid = _host.Scene.CreateObject("mid", root);
        SceneObject leaf = _host.Scene.CreateObject("leaf", mid);
        Add(root, "root");
        Add(mid, "mid");
        Add(leaf, "leaf");
        _host.StepFrames(1);
        _journal.Clear();

        root.SetActive(false);
        // No frame has been stepped since SetActive, so the disables ran inside that call, from
        // the root down.
        Assert.Equal(["root:disable", "mid:disable", "leaf:disable"], _journal);
        _host.StepFrames(1);
        Assert.Equal(3, _journal.Count); // nothing runs while inactive

        _journal.Clear();
        leaf.SetActive(false); // own flag off: stays dark when the root comes back
        root.SetActive(true);
        _host.StepFrames(1);
        // The leaf is missing because its own flag is off, and no start entry appears because root
        // and mid had started before.
        Assert.Equal(["root:enable", "mid:enable", "root:update", "mid:update", "root:late", "mid:late"], _journal);
    }

    [Fact]
    public void Turning_the_component_off_stops_its_frame_calls_without_touching_the_object()
    {
        SceneObject obj = _host.Scene.CreateObject("a");
        Recorder r = Add(obj, "a");
        _host.StepFrames(1);
        _journal.Clear();
        r.Enabled = false;
        _host.StepFrames(1);
        r.Enabled = true;
        _host.StepFrames(1);
        // The frame stepped between disable and enable adds nothing.
        Assert.Equal(["a:disable", "a:enable", "a:update", "a:late"], _journal);
        Assert.True(obj.ActiveInHierarchy);
    }

    [Fact]
    public void A_component_added_during_the_frame_pass_starts_in_the_next_frame()
    {
        SceneObject obj = _host.Scene.CreateObject("a");
        Recorder spawner = Add(obj, "a");
        spawner.OnUpdateAction = self =>
        {
            // Without this the spawner would add another "b" in the second frame.
            self.OnUpdateAction = null;
            Add(obj, "b");
        };
        _host.StepFrames(2);
        // Create and enable of "b" run inside AddComponent, in the middle of the update of "a".
        // "b" gets no late call in that frame; its start opens the next one, ahead of the update
        // of "a".
        Assert.Equal(
            ["a:create", "a:enable", "a:start", "a:update", "b:create", "b:enable", "a:late", "b:start", "a:update", "b:update", "a:late", "b:late"],
            _journal);
    }

    [Fact]
    public void Destroying_an_object_disables_the_whole_tree_before_any_destroy_event()
    {
        SceneObject root = _host.Scene.CreateObject("root");
        SceneObject child = _host.Scene.CreateObject("child", root);
        Add(root, "root");
        Add(child, "child");
        _host.StepFrames(1);
        _journal.Clear();

        _host.Scene.DestroyImmediate(root);
        // The tree is walked twice, parents first in both walks, so when the root gets its destroy
        // event the child is already disabled. No frame is needed for it.
        Assert.Equal(["root:disable", "child:disable", "root:destroy", "child:destroy"], _journal);
        Assert.Empty(_host.Scene.Roots);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void Objects_are_found_by_index_and_by_path()
    {
        SceneObject canvas = _host.Scene.CreateObject("Canvas");
        SceneObject panel = _host.Scene.CreateObject("Panel", canvas);
        SceneObject button = _host.Scene.CreateObject("OpenVideo_btn", panel);

        Assert.Same(button, _host.Scene.Find("Canvas/Panel/OpenVideo_btn"));
        Assert.Same(button, canvas.Find("Panel/OpenVideo_btn"));
        Assert.Same(panel, canvas.GetChild(0));
        Assert.Equal("Canvas/Panel/OpenVideo_btn", button.Path);
        // A path must name each level; leaving out Panel finds nothing.
        Assert.Null(_host.Scene.Find("Canvas/OpenVideo_btn"));
        // The button lies below the canvas, so making it the canvas's parent would close a loop.
        Assert.Throws<ArgumentException>(() => canvas.SetParent(button));
    }

    [Fact]
    public void World_transform_follows_the_parent_chain()
    {
        SceneObject parent = _host.Scene.CreateObject("p");
        SceneObject child = _host.Scene.CreateObject("c", parent);
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalScale = new(2, 2, 2);
        parent.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI / 2);
        child.Transform.LocalPosition = new(1, 0, 0);

        System.Numerics.Vector3 world = child.Transform.Position;
        // The child's (1, 0, 0) is scaled by 2 to (2, 0, 0), turned a quarter about Z to (0, 2,
        // 0), then moved by the parent's (10, 0, 0) to (10, 2, 0).
        Assert.Equal(10, world.X, 4);
        Assert.Equal(2, world.Y, 4);

        // Setting the world position runs the chain backwards: (10, 4, 0) less the parent's
        // position is (0, 4, 0), turned back it is (4, 0, 0), and halved it gives a local X of 2.
        child.Transform.Position = new(10, 4, 0);
        Assert.Equal(2, child.Transform.LocalPosition.X, 4);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), child.Transform.LossyScale);
    }
}
