using System.Numerics;
using Tarvex.Engine.Desktop.Drawing;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Desktop.Tests.Drawing;

/// <summary>
/// A small screen in the headless host, recorded and compared the way the window does each frame: a label, a plain
/// image, a picture, a button, a toggle, a slider and a text field on one canvas, and a mesh seen by a camera.
/// </summary>
public sealed class RedrawFixture : IDisposable
{
    private readonly UiRecorder _recorder = new(EstimatedTextMeasurer.Instance);
    private readonly MeshScene _meshes = new();

    public RedrawFixture(TimeSpan? refreshAfter = null)
    {
        Gate = new RedrawGate(refreshAfter ?? TimeSpan.Zero);
        SceneObject canvas = Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();

        Label = Widget("Title", canvas, new Vector2(300, 2000)).AddComponent<Label>();
        Label.Text = "密码登录";
        Box = Widget("Box", canvas, new Vector2(300, 1800)).AddComponent<Image>();
        Picture = new Texture2D(8, 8);
        Image pictureImage = Widget("Picture", canvas, new Vector2(300, 1600)).AddComponent<Image>();
        pictureImage.Texture = Picture;
        SceneObject button = Widget("Button", canvas, new Vector2(300, 1400));
        button.AddComponent<Image>();
        Button = button.AddComponent<Button>();
        SceneObject toggle = Widget("Toggle", canvas, new Vector2(300, 1200));
        toggle.AddComponent<Image>();
        Toggle = toggle.AddComponent<Toggle>();
        SceneObject slider = Widget("Slider", canvas, new Vector2(300, 1000));
        Slider = slider.AddComponent<Slider>();
        SceneObject field = Widget("Field", canvas, new Vector2(300, 800));
        field.AddComponent<Image>();
        Field = field.AddComponent<TextInput>();
        SceneObject text = Scene.CreateObject("Text", field);
        text.AddComponent<UiRect>().Stretch();
        Field.TextLabel = text.AddComponent<Label>();

        SceneObject eye = Scene.CreateObject("Camera");
        Camera = eye.AddComponent<Camera>();
        eye.Transform.LocalPosition = new Vector3(0, 0, 3);
        SceneObject model = Scene.CreateObject("Model");
        Mesh = new Mesh();
        Mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        Mesh.SetTriangles([0, 1, 2]);
        Mesh.UploadMeshData(false);
        model.AddComponent<MeshFilter>().Mesh = Mesh;
        Renderer = model.AddComponent<MeshRenderer>();
        Renderer.SharedMaterial = new Material { MainTexture = new Texture2D(4, 4) };
        Host.StepFrames(1);
    }

    public HeadlessHost Host { get; } = new();
    public Scene Scene => Host.Scene;
    internal RedrawGate Gate { get; }
    public Label Label { get; }
    public Image Box { get; }
    public Texture2D Picture { get; }
    public Button Button { get; }
    public Toggle Toggle { get; }
    public Slider Slider { get; }
    public TextInput Field { get; }
    public Camera Camera { get; }
    public Mesh Mesh { get; }
    public MeshRenderer Renderer { get; }

    /// <summary>Runs one frame and answers whether the window would draw it (and then takes it as drawn).</summary>
    public bool NextFrameDraws()
    {
        Host.StepFrames(1);
        return Decide();
    }

    /// <summary>How many of the next <paramref name="frames"/> frames would be drawn.</summary>
    public int DrawnOf(int frames)
    {
        int drawn = 0;
        for (int i = 0; i < frames; i++)
            if (NextFrameDraws()) drawn++;
        return drawn;
    }

    /// <summary>Whether the frame the scene stands at now would be drawn, as the window asks after the scene's passes.</summary>
    public bool Decide()
    {
        Gate.BeginFrame();
        Vector2 screen = Scene.Ui.ScreenSize;
        _meshes.Collect(Scene);
        _meshes.Describe(Gate.Meshes, (int)screen.X, (int)screen.Y);
        _recorder.Record(Scene, Gate.Ui, Color32.Black);
        bool draw = Gate.NeedsDraw(screen, 0, Host.Time.RealTime);
        if (draw) Gate.Shown(screen, 0, Host.Time.RealTime);
        return draw;
    }

    private SceneObject Widget(string name, SceneObject parent, Vector2 at)
    {
        SceneObject obj = Scene.CreateObject(name, parent);
        obj.AddComponent<UiRect>().Place(Vector2.Zero, at, new Vector2(500, 120), new Vector2(0.5f, 0.5f));
        return obj;
    }

    public void Dispose() => Host.Dispose();
}
