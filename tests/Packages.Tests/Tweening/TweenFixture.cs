/*
 * Gives a tween test its own scene to animate: the test steps Host to pass time, reads Rect or
 * Label, and disposes the fixture to end the host.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Ui;

namespace Tarvex.Packages.Tests.Tweening;

/// <summary>A canvas with one widget and one label on a 60 fps headless host.</summary>
public sealed class TweenFixture : IDisposable
{
    public TweenFixture()
    {
        // Host's initializer runs before this body, so the scene already exists.
        SceneObject canvas = Host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        Rect = Host.Scene.CreateObject("Box", canvas).AddComponent<UiRect>();
        // The tests' expected positions count from this start.
        Rect.AnchoredPosition = Vector2.Zero;
        SceneObject labelObj = Host.Scene.CreateObject("Label", canvas);
        labelObj.AddComponent<UiRect>();
        Label = labelObj.AddComponent<Label>();
    }

    public HeadlessHost Host { get; } = new();
    public UiRect Rect { get; }
    public Label Label { get; }

    public void Dispose() => Host.Dispose();
}
