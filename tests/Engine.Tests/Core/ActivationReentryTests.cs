/*
 * Each case builds the same small tree, hangs a one-shot hook on one object and makes an
 * activation change whose callback makes another. The tree is then checked from its roots down,
 * both at once and after one frame, and update counters show which components really ran.
 */
using Tarvex.Engine.Hosting;

namespace Tarvex.Engine.Tests.Core;

/// <summary>Activation changes made from inside activation callbacks must leave the whole tree consistent.</summary>
public sealed class ActivationReentryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Runs its hooks once each, so a hook that flips the state back cannot recurse for ever.</summary>
    private sealed class Hook : Component
    {
        public Action? OnEnabled { get; set; }
        public Action? OnDisabled { get; set; }

        /// <summary>
        /// Take receives only the delegate's value, so the property has to be cleared through a
        /// second callback.
        /// </summary>
        protected override void OnEnable() => Take(OnEnabled, () => OnEnabled = null);
        protected override void OnDisable() => Take(OnDisabled, () => OnDisabled = null);

        private static void Take(Action? hook, Action clear)
        {
            if (hook is null) return;
            // Cleared before the hook runs, because the hook may bring about this same callback
            // again before it returns. Clearing afterwards would let it call itself without end.
            clear();
            hook();
        }
    }

    private sealed class Counter : Component
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    /// <summary>parent / child / grandchild, a hook on the object named by the case, a counter on every object.</summary>
    private sealed record Tree(SceneObject Parent, SceneObject Child, SceneObject Grandchild, Hook Hook);

    public static TheoryData<string> Cases =>
    [
        "enable switches its own object off",
        "disable switches its own object back on",
        "enable in a child switches the parent off",
        "disable in a child switches the parent back on",
        "enable switches its own component off",
        "enable moves its object under an inactive root",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_tree_stays_consistent_and_only_live_components_update(string @case)
    {
        SceneObject parent = _host.Scene.CreateObject("parent");
        SceneObject child = _host.Scene.CreateObject("child", parent);
        SceneObject grandchild = _host.Scene.CreateObject("grandchild", child);
        // A second root, switched off, for the case that moves a branch under it.
        SceneObject dark = _host.Scene.CreateObject("dark");
        dark.SetActive(false);
        foreach (SceneObject o in new[] { parent, child, grandchild, dark }) o.AddComponent<Counter>();

        switch (@case)
        {
            case "enable switches its own object off":
                // Switched off first, so that the hook is in place before the enabling it is meant
                // to catch. The same holds for the other enable cases.
                parent.SetActive(false);
                parent.AddComponent<Hook>().OnEnabled = () => parent.SetActive(false);
                parent.SetActive(true);
                break;
            case "disable switches its own object back on":
                // No preparation is needed, as the parent is already active. It must end up active
                // again.
                parent.AddComponent<Hook>().OnDisabled = () => parent.SetActive(true);
                parent.SetActive(false);
                break;
            case "enable in a child switches the parent off":
                parent.SetActive(false);
                // The hook runs while the parent's activation is still reaching its children, and
                // takes that activation back midway.
                child.AddComponent<Hook>().OnEnabled = () => parent.SetActive(false);
                parent.SetActive(true);
                break;
            case "disable in a child switches the parent back on":
                child.AddComponent<Hook>().OnDisabled = () => parent.SetActive(true);
                parent.SetActive(false);
                break;
            case "enable switches its own component off":
                parent.SetActive(false);
                Hook hook = parent.AddComponent<Hook>();
                // Only the hook component goes off. The object stays active, so its counter must
                // still update.
                hook.OnEnabled = () => hook.Enabled = false;
                parent.SetActive(true);
                break;
            case "enable moves its object under an inactive root":
                parent.SetActive(false);
                // The child leaves the tree while its parent is being activated. The parent must
                // end active, the child and grandchild inactive under their new root.
                parent.AddComponent<Hook>().OnEnabled = () => child.SetParent(dark);
                parent.SetActive(true);
                break;
            // A mistyped case name fails here instead of passing on an untouched tree.
            default:
                throw new ArgumentOutOfRangeException(nameof(@case), @case, "no such case");
        }

        // Checked before any frame runs, so an inconsistency that a frame would put right is still
        // caught. Roots have no parent, so theirs counts as active.
        AssertConsistent(_host.Scene.Roots, parentActive: true);
        _host.StepFrames(1);
        AssertConsistent(_host.Scene.Roots, parentActive: true);
        foreach (SceneObject o in new[] { parent, child, grandchild, dark })
        {
            Counter counter = o.GetComponent<Counter>()!;
            // One frame was stepped, so a live counter must stand at exactly 1. A component listed
            // twice would show 2, and one left listed after going inactive would show 1 instead of
            // 0.
            Assert.True(counter.Updates == (o.ActiveInHierarchy ? 1 : 0), $"{o.Path}: {counter.Updates} updates, active {o.ActiveInHierarchy}");
        }
    }

    /// <summary>
    /// Walks the tree with two rules: an object is active when its own flag and its parent are, and
    /// a component is live when it is enabled on an active object.
    /// </summary>
    private static void AssertConsistent(IReadOnlyList<SceneObject> objects, bool parentActive)
    {
        foreach (SceneObject o in objects)
        {
            Assert.True(o.ActiveInHierarchy == (parentActive && o.ActiveSelf), $"{o.Path}: active in hierarchy {o.ActiveInHierarchy}, own flag {o.ActiveSelf}, parent active {parentActive}");
            foreach (Component c in o.Components)
                Assert.True(c.IsActiveAndEnabled == (c.Enabled && o.ActiveInHierarchy), $"{c.GetType().Name} on {o.Path}: live {c.IsActiveAndEnabled}");
            // The object's own state has just been verified, so it can serve as the parent state
            // for its children.
            AssertConsistent(o.Children, o.ActiveInHierarchy);
        }
    }
}
