using System.Numerics;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Ui;
using Tarvex.Packages.Tweening;

namespace Tarvex.Engine.Desktop.Tests.Drawing;

// The window skips drawing a frame that would draw what the screen shows. What matters: every change a person
// could see is drawn in the very frame it happens, and a screen that stands still costs no drawing at all.
public class RedrawGateTests
{
    public static TheoryData<string, Action<RedrawFixture>> Changes => new()
    {
        { "label text", f => f.Label.Text = "验证码登录" },
        { "label colour", f => f.Label.Color = new Color32(200, 0, 0) },
        { "image colour", f => f.Box.Color = new Color32(10, 20, 30) },
        { "corner radius", f => f.Box.CornerRadius = 40 },
        { "object hidden", f => f.Box.Object.SetActive(false) },
        { "component off", f => f.Label.Enabled = false },
        { "widget moved", f => f.Box.Rect!.AnchoredPosition += new Vector2(0, 1) },
        { "button disabled", f => f.Button.Interactable = false },
        { "toggle on", f => f.Toggle.IsOn = true },
        { "slider moved", f => f.Slider.Value = 0.5f },
        { "field text", f => f.Field.Text = "138" },
        { "field focused (caret shows)", f => f.Scene.Ui.Focus(f.Field) },
        { "window resized", f => f.Scene.Ui.ScreenSize = new Vector2(900, 1950) },
        // The ways new pictures arrive: a decoded video or camera frame, a web view's screencast, a volumetric frame.
        { "video or camera frame (Apply)", f => f.Picture.Apply() },
        { "web view picture (Replace)", f => f.Picture.Replace(8, 8, new byte[8 * 8 * 4]) },
        { "volumetric frame (CopyFrom)", f => f.Picture.CopyFrom(new Texture2D(8, 8)) },
        { "picture swapped", f => f.Box.Texture = f.Picture },
        { "mesh frame", f =>
            {
                f.Mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ]);
                f.Mesh.UploadMeshData(false);
            }
        },
        { "model moved", f => f.Renderer.Transform.LocalPosition = new Vector3(0.1f, 0, 0) },
        { "mesh texture frame", f => f.Renderer.SharedMaterial!.MainTexture!.Apply() },
        { "material colour", f => f.Renderer.SharedMaterial!.Color = new Color32(0, 255, 0) },
        { "camera turned", f => f.Camera.FieldOfView = 60 },
        { "camera picture behind the scene", f => f.Camera.Background = f.Picture },
        { "model hidden", f => f.Renderer.Object.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_drawn_in_its_frame_and_only_then(string change, Action<RedrawFixture> apply)
    {
        using var f = new RedrawFixture();
        Assert.True(f.Decide(), "the first frame is always drawn");
        Assert.Equal(0, f.DrawnOf(5));

        apply(f);
        Assert.True(f.Decide(), $"{change} was not drawn");
        // Keep the caret of a focused field in its "on" half-second, so only the change itself counts here.
        Assert.Equal(0, f.DrawnOf(f.Field.IsFocused ? 10 : 30));
    }

    [Fact]
    public void A_screen_that_stands_still_is_never_drawn_again()
    {
        using var f = new RedrawFixture();
        f.Decide();
        // Ten seconds of frames with the clock running: timers and the scene go on, drawing does not.
        Assert.Equal(0, f.DrawnOf(600));
    }

    [Fact]
    public void Equal_text_given_anew_does_not_count_as_a_change()
    {
        using var f = new RedrawFixture();
        f.Decide();
        f.Label.Text = new string("密码登录".ToCharArray());
        f.Box.Color = f.Box.Color;
        Assert.False(f.NextFrameDraws());
    }

    [Fact]
    public void A_focused_field_redraws_as_its_caret_blinks_twice_a_second()
    {
        using var f = new RedrawFixture();
        f.Scene.Ui.Focus(f.Field);
        f.Decide();
        // Two seconds: the caret goes off and on four times, and each is one drawn frame.
        Assert.Equal(4, f.DrawnOf(120));
    }

    [Fact]
    public void A_tween_draws_every_frame_while_it_moves_and_none_after()
    {
        using var f = new RedrawFixture();
        f.Decide();
        f.Box.Rect!.TweenAnchorPosition(new Vector2(600, 1800), 0.5);
        Assert.Equal(30, f.DrawnOf(30));
        f.DrawnOf(2);
        Assert.Equal(0, f.DrawnOf(60));
    }

    [Fact]
    public void A_particle_cloud_in_view_moves_by_itself_so_every_frame_is_drawn()
    {
        using var f = new RedrawFixture();
        ParticleCloud cloud = f.Renderer.Object.AddComponent<ParticleCloud>();
        cloud.PositionMap = new RenderTexture(4, 4);
        cloud.FilledTexels = 16;
        Assert.Equal(10, f.DrawnOf(10));
        cloud.PositionMap.Release();
        f.DrawnOf(1);
        Assert.Equal(0, f.DrawnOf(10));
    }

    [Fact]
    public void An_invalidated_screen_is_drawn_once_though_nothing_changed()
    {
        using var f = new RedrawFixture();
        f.Decide();
        f.Gate.Invalidate();
        Assert.True(f.NextFrameDraws());
        Assert.False(f.NextFrameDraws());
    }

    [Fact]
    public void An_unchanged_screen_is_refreshed_at_the_refresh_period()
    {
        using var f = new RedrawFixture(TimeSpan.FromSeconds(1));
        f.Decide();
        // Three seconds at 60 frames a second: one refresh a second.
        Assert.Equal(3, f.DrawnOf(180));
    }

    [Fact]
    public void A_new_font_atlas_redraws_the_text_it_may_have_moved()
    {
        using var f = new RedrawFixture();
        Vector2 screen = f.Scene.Ui.ScreenSize;
        f.Decide();
        f.Host.StepFrames(1);
        f.Gate.BeginFrame();
        Assert.True(f.Gate.NeedsDraw(screen, atlasBuilds: 1, f.Host.Time.RealTime));
    }
}
