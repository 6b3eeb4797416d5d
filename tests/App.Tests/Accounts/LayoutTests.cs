/*
 * Opens each sign-in screen at a given window size and checks the geometry of its active controls.
 * Every control must lie inside the canvas, be the one hit by a press at its centre, and keep
 * clear of the others unless one contains the other.
 */
using Tarvex.App.Tests.Server;
using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Tests.Accounts;

/// <summary>Every screen's controls sit inside the canvas and apart from one another, so each one a person sees can be pressed.</summary>
[Collection(ServerCollection.Name)]
public sealed class LayoutTests(ServerFixture server) : SignInTest(server)
{
    public static TheoryData<string, float, float> Pages => new()
    {
        { "PassWordLogin", 1125, 2436 }, { "VerifiLogin", 1125, 2436 }, { "ForgetPassWord", 1125, 2436 },
        { "FPVerifiCode", 1125, 2436 }, { "SetNewPassWord", 1125, 2436 }, { "Terms", 1125, 2436 },
        // A wide desktop window and a short one.
        { "PassWordLogin", 1920, 1080 }, { "FPVerifiCode", 1920, 1080 }, { "VerifiLogin", 900, 1100 },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Controls_are_inside_the_canvas_and_do_not_overlap(string screen, float width, float height)
    {
        // The size is set before the screen opens and the frame is stepped, so the rectangles read
        // below belong to this window.
        Host.Scene.Ui.ScreenSize = new System.Numerics.Vector2(width, height);
        SceneObject root = Obj(screen);
        // The terms are a panel with its own Open, while the others are screens pushed onto the
        // navigator.
        if (screen == "Terms") Widget<Tarvex.App.Accounts.TermsPanel>("Terms").Open();
        else Navigator.Push(root);
        Host.StepFrames(1);

        var controls = new List<Selectable>();
        root.GetComponentsInChildren(controls);
        controls.RemoveAll(s => !s.IsActiveAndEnabled || s.Rect is null);
        // Without this an empty list would pass every check below.
        Assert.NotEmpty(controls);
        Rect canvas = new(0, 0, Host.Scene.Ui.Canvases[0].Size.X, Host.Scene.Ui.Canvases[0].Size.Y);
        foreach (Selectable c in controls)
        {
            Rect r = c.Rect!.CanvasRect;
            Assert.True(r.IsInside(canvas), $"{c.Object.Path} is outside the canvas: {r}");
            // Nothing else covers its centre: a press there reaches it.
            Assert.Same(c, Host.Scene.Ui.HitTest(Host.Ui.ScreenCenter(c.Object)).Target);
        }
        for (int i = 0; i < controls.Count; i++)
        for (int j = i + 1; j < controls.Count; j++)
        {
            // A control nested in another overlaps it by design, as the show-password toggle does
            // inside the password field.
            if (IsAbove(controls[i].Object, controls[j].Object) || IsAbove(controls[j].Object, controls[i].Object)) continue;
            Rect a = controls[i].Rect!.CanvasRect, b = controls[j].Rect!.CanvasRect;
            Assert.False(a.Overlaps(b), $"{controls[i].Object.Path} and {controls[j].Object.Path} overlap");
        }
    }

    /// <summary>
    /// The walk starts at the child's parent, so an object doesn't count as above itself.
    /// </summary>
    private static bool IsAbove(SceneObject parent, SceneObject child)
    {
        for (SceneObject? o = child.Parent; o is not null; o = o.Parent)
            if (o == parent) return true;
        return false;
    }
}
