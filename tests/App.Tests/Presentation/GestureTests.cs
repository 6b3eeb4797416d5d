/*
 * Checks small scene components by running them in a headless host and reading back the
 * transforms, materials and log lines they leave behind. The gesture class posts touch events in
 * batches and steps one frame after each batch, so a test reads as a sequence of frames. Pinching
 * works from the change in finger distance since a stored reference, which makes the order of the
 * batches decide the result. The other classes set up an object, step frames or seconds, and
 * assert on the end state. xUnit makes a new instance for each test case, so no host or scene is
 * shared between cases.
 */
using System.Numerics;
using Tarvex.App.Presentation;
using Tarvex.App.Tests.Volumetric;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Tests.Presentation;

public sealed class ScaleByTwoFingerTests : IDisposable
{
    private static readonly Vector2 Centre = new(560, 1200);

    private readonly HeadlessHost _host = new();
    private readonly SceneObject _content;

    public ScaleByTwoFingerTests()
    {
        _content = _host.Scene.CreateObject("Content");
        _content.AddComponent<ScaleByTwoFinger>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Posts the whole batch before stepping, so its events are handled in the same frame. Two
    /// fingers sent in separate calls would be seen one frame apart, which is a different case for
    /// the pinch.
    /// </summary>
    private void Input(params InputEvent[] events)
    {
        foreach (InputEvent e in events) _host.Scene.Ui.Post(e);
        _host.StepFrames(1);
    }

    /// <summary>Two fingers put down <paramref name="apart"/> pixels apart across the centre, in one frame.</summary>
    private void PutDownTwo(float apart) => Input(
        InputEvent.Down(Centre - new Vector2(apart / 2, 0), 0),
        InputEvent.Down(Centre + new Vector2(apart / 2, 0), 1));

    /// <summary>Moves the two fingers to <paramref name="apart"/> pixels apart.</summary>
    private void SpreadTo(float apart) => Input(
        InputEvent.Move(Centre - new Vector2(apart / 2, 0), 0),
        InputEvent.Move(Centre + new Vector2(apart / 2, 0), 1));

    /// <summary>
    /// A pixel of distance is worth 0.01 of scale, and a step is applied only if the new x scale
    /// lies strictly between 0.3 and 1.5. From 0.5, a change of -19 gives 0.31 and is applied,
    /// while -20 gives exactly 0.3 and is refused. The smallest change that counts is 3 pixels,
    /// inclusive: -3 gives 0.97, but 2.9 gives nothing.
    /// </summary>
    public static TheoryData<float, float, float> PinchSteps => new()
    {
        // start scale x, distance change in pixels, scale x after
        { 1f, 50, 1f },    // 1 + 0.5 is not below 1.5
        { 1f, 40, 1.4f },
        { 1f, -50, 0.5f },
        { 0.5f, -20, 0.5f }, // would reach 0.3: not applied
        { 0.5f, -19, 0.31f },
        { 1f, 2.9f, 1f },  // under 3 pixels: nothing yet
        { 1f, -3, 0.97f },
    };

    [Theory]
    [MemberData(nameof(PinchSteps))]
    public void A_pinch_step_changes_all_three_scales_only_within_the_limits(float start, float change, float expected)
    {
        _content.Transform.LocalScale = new Vector3(start);
        // This frame only stores 400 as the reference distance; the scale can change first in the
        // next frame, by the difference from it.
        PutDownTwo(400);
        SpreadTo(400 + change);
        Assert.Equal(new Vector3(expected), _content.Transform.LocalScale, new ScaleComparer());
    }

    [Fact]
    public void A_step_that_is_refused_still_becomes_the_new_reference()
    {
        _content.Transform.LocalScale = new Vector3(0.5f);
        PutDownTwo(400);
        SpreadTo(380); // 0.5 - 0.2 = 0.3: refused
        SpreadTo(390); // +10 from the refused step's distance, not -10 from the start
        // Had the reference stayed at 400, the last move would have counted as -10 and given 0.4.
        Assert.Equal(0.6f, _content.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The distance grows by 2 pixels a frame, below the 3 pixel threshold. A step that is too
    /// small must leave the reference alone, unlike one refused by the limits: frame 1 is 402 - 400
    /// = 2 and waits, frame 2 is 404 - 400 = 4 and adds 0.04. If the reference moved each frame, a
    /// slow pinch would never scale.
    /// </summary>
    [Fact]
    public void Fingers_moving_apart_a_pixel_each_a_frame_scale_every_second_frame()
    {
        PutDownTwo(400);
        var seen = new List<float>();
        for (int frame = 1; frame <= 6; frame++)
        {
            SpreadTo(400 + 2 * frame);
            seen.Add(_content.Transform.LocalScale.X);
        }
        Assert.Equal([1f, 1.04f, 1.04f, 1.08f, 1.08f, 1.12f], seen, new FloatComparer());
    }

    /// <summary>
    /// The y scale starts at 2, already past the upper limit, and still takes the same +0.4 because
    /// x only goes from 1 to 1.4.
    /// </summary>
    [Fact]
    public void Only_the_x_scale_is_checked_against_the_limits()
    {
        _content.Transform.LocalScale = new Vector3(1, 2, 1);
        PutDownTwo(400);
        SpreadTo(440);
        Assert.Equal(new Vector3(1.4f, 2.4f, 1.4f), _content.Transform.LocalScale, new ScaleComparer());
    }

    /// <summary>
    /// The fingers land in separate frames here. The second touch makes the distance 500, which
    /// must not be measured against anything earlier; moving on to 520 then adds 20 * 0.01 = 0.2.
    /// </summary>
    [Fact]
    public void A_second_finger_touching_down_beside_a_resting_one_only_sets_the_reference()
    {
        Input(InputEvent.Down(Centre - new Vector2(200, 0), 0));
        Input(InputEvent.Down(Centre + new Vector2(300, 0), 1)); // 500 apart: no step from a stale reference
        Assert.Equal(Vector3.One, _content.Transform.LocalScale);
        Input(InputEvent.Move(Centre + new Vector2(320, 0), 1));
        Assert.Equal(1.2f, _content.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void One_finger_drags_along_the_cameras_right_and_forward_axes()
    {
        SceneObject cameraObj = _host.Scene.CreateObject("Main Camera");
        cameraObj.AddComponent<Camera>();
        // Turned a quarter turn about the vertical: its right is the world's -z, its forward the world's x (or their opposites).
        cameraObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The expected axes come from the camera's own rotation, so the assertions hold whichever
        // way the quarter turn goes. A hundred pixels of drag move the content one unit.
        Vector3 right = Vector3.Transform(Vector3.UnitX, cameraObj.Transform.Rotation);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, cameraObj.Transform.Rotation);

        Input(InputEvent.Down(Centre));
        Input(InputEvent.Move(Centre + new Vector2(100, 0)));
        Assert.Equal(right, _content.Transform.Position, new ScaleComparer());

        // Up the screen is away from the camera.
        Input(InputEvent.Move(Centre + new Vector2(100, -50)));
        Assert.Equal(right + 0.5f * forward, _content.Transform.Position, new ScaleComparer());

        // A resting finger moves nothing; three fingers neither move nor scale.
        _host.StepFrames(1);
        // Finger 0 is still down from the drag, so these two touches make three.
        Input(InputEvent.Down(Centre, 1), InputEvent.Down(Centre + new Vector2(10, 10), 2));
        Input(InputEvent.Move(Centre + new Vector2(200, 0), 0), InputEvent.Move(Centre + new Vector2(300, 300), 2));
        Assert.Equal(right + 0.5f * forward, _content.Transform.Position, new ScaleComparer());
        Assert.Equal(Vector3.One, _content.Transform.LocalScale);
    }

    /// <summary>
    /// Compares by distance because the scales and positions come from float sums. The constant
    /// hash keeps the contract that equal values have equal hashes, which a hash of the components
    /// would break under a tolerance.
    /// </summary>
    private sealed class ScaleComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        public int GetHashCode(float v) => 0;
    }
}

/// <summary>
/// Covers components with one simple effect each, with a log capture beside the host for those
/// whose result is a log line, or the lack of one.
/// </summary>
public sealed class SmallBehaviourTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void CubeRation_turns_one_degree_a_frame_about_its_own_vertical_axis()
    {
        SceneObject cube = _host.Scene.CreateObject("Cube");
        // Tipped over, so its own vertical is not the world's: turning about the world's would move it.
        Quaternion tipped = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        cube.Transform.LocalRotation = tipped;
        Vector3 ownUp = Vector3.Transform(Vector3.UnitY, tipped);
        cube.AddComponent<CubeRation>();

        _host.StepFrames(90);

        // The turn is checked in two parts: the object's own vertical must stay where it was, and
        // the angle about it must be 90 degrees after 90 frames.
        Quaternion q = cube.Transform.LocalRotation;
        Assert.True(Vector3.Distance(ownUp, Vector3.Transform(Vector3.UnitY, q)) < 1e-4f, "the vertical axis moved");
        // Taking the starting tilt off from the left leaves just the turn made in the object's own
        // frame.
        Quaternion turned = Quaternion.Inverse(tipped) * q;
        // W is the cosine of half the angle: 0.7071 gives 2 * 45 = 90 degrees. The absolute value
        // is needed because q and -q are the same rotation, and the clamp keeps rounding just
        // above 1 from making Acos return NaN.
        float degrees = 2 * MathF.Acos(Math.Clamp(MathF.Abs(turned.W), 0, 1)) * 180 / MathF.PI;
        Assert.Equal(90, degrees, 1);
    }

    [Theory]
    [InlineData(true, "True")]
    [InlineData(false, "False")]
    public void Test_logs_at_start_whether_its_object_is_active(bool active, string expected)
    {
        SceneObject target = _host.Scene.CreateObject("Target");
        target.SetActive(active);
        _host.Scene.CreateObject("Check").AddComponent<Test>().t = target;
        // Three frames are stepped so that a line written every frame would appear more than once
        // and fail the single match.
        _host.StepFrames(3);
        Assert.Single(_log.Texts(LogLevel.Info), expected);
    }

    [Fact]
    public void PEDestoryTimed_does_nothing()
    {
        SceneObject effect = _host.Scene.CreateObject("Effect");
        effect.AddComponent<PEDestoryTimed>();
        _host.StepSeconds(5);
        Assert.False(effect.IsDestroyed);
        Assert.Empty(_log.Lines);
    }
}

public sealed class Test_1Tests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_colour_keeps_its_rgb_and_takes_the_timer_as_alpha_on_the_objects_own_material()
    {
        // Two renderers start with the same material instance, so a write to it in place would
        // show up on the other object too.
        var shared = new Material();
        shared.SetVector(Test_1.ColorProperty, new Vector4(0.2f, 0.4f, 0.6f, 0.9f));
        SceneObject content = _host.Scene.CreateObject("Content");
        var renderer = content.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var other = _host.Scene.CreateObject("Other").AddComponent<MeshRenderer>();
        other.SharedMaterial = shared;
        var test = content.AddComponent<Test_1>();
        test.timer = 0.25f;

        _host.StepFrames(1);
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 0.25f), renderer.SharedMaterial!.GetVector(Test_1.ColorProperty));
        Assert.Equal(renderer.SharedMaterial.GetVector(Test_1.ColorProperty), test.c);
        // The object's own copy changed; the material it shared with another object did not.
        Assert.NotSame(shared, renderer.SharedMaterial);
        Assert.Equal(0.9f, shared.GetVector(Test_1.ColorProperty).W);

        // A second value shows that the timer is read again on later frames, not just at the
        // start.
        test.timer = 0.5f;
        _host.StepFrames(1);
        Assert.Equal(0.5f, renderer.SharedMaterial.GetVector(Test_1.ColorProperty).W);
    }

    [Fact]
    public void Without_a_renderer_material_it_does_nothing()
    {
        var test = _host.Scene.CreateObject("Bare").AddComponent<Test_1>();
        _host.StepFrames(2);
        Assert.Null(test.a);
    }
}
