/*
 * Builds the scene that the widget tests share: a headless host, a canvas object and widgets
 * placed on it in canvas units. The host is created by its property initializer, before the
 * constructor body uses its scene. Disposing the fixture disposes the host, so each test class
 * must pass its own Dispose on.
 */
using System.Numerics;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Tests.UI;

/// <summary>A headless host with one canvas at the reference resolution, and helpers to place widgets on it.</summary>
internal sealed class WidgetFixture : IDisposable
{
    public WidgetFixture()
    {
        CanvasObject = Host.Scene.CreateObject("Canvas");
        CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<UiRect>().Stretch();
    }

    public HeadlessHost Host { get; } = new();
    public SceneObject CanvasObject { get; }
    public Scene Scene => Host.Scene;

    /// <summary>
    /// Anchored at the canvas's bottom left with a central pivot, so center is a plain canvas
    /// point. Even with no control added the widget covers what lies beneath it.
    /// </summary>
    public SceneObject Widget(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        SceneObject obj = Scene.CreateObject(name, parent ?? CanvasObject);
        obj.AddComponent<UiRect>().Place(Vector2.Zero, center, size, new Vector2(0.5f, 0.5f));
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>
    /// Builds a 600 x 120 field whose text and placeholder are separate labels stretched over it.
    /// </summary>
    public TextInput Input(string name, Vector2 center, InputContentType type = InputContentType.Standard)
    {
        SceneObject obj = Widget(name, center, new Vector2(600, 120));
        var input = obj.AddComponent<TextInput>();
        SceneObject text = Scene.CreateObject("Text", obj);
        text.AddComponent<UiRect>().Stretch();
        input.TextLabel = text.AddComponent<Label>();
        SceneObject placeholder = Scene.CreateObject("Placeholder", obj);
        placeholder.AddComponent<UiRect>().Stretch();
        input.Placeholder = placeholder.AddComponent<Label>();
        input.Placeholder.Text = "请输入";
        input.ContentType = type;
        return input;
    }

    public void Dispose() => Host.Dispose();
}
