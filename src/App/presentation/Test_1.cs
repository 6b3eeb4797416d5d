using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;

namespace Tarvex.App.Presentation;

/// <summary>
/// Holds the alpha of the "_MinColor" colour of the object's own material at <see cref="timer"/>, every frame,
/// keeping its colour. The material is the renderer's, made the object's own at start so others sharing it keep theirs.
/// </summary>
public sealed class Test_1 : Component
{
    public const string ColorProperty = "_MinColor";

    public Material? a;
    public Vector4 c;
    public float timer = 1;

    protected override void OnStart()
    {
        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        if (renderer?.SharedMaterial is not { } shared)
        {
            Log.Warning($"Test_1 on '{Object.Name}' has no renderer material to set {ColorProperty} on");
            return;
        }
        a = shared.Copy();
        renderer.SharedMaterial = a;
        c = a.GetVector(ColorProperty);
    }

    protected override void OnUpdate()
    {
        if (a is null) return;
        c = a.GetVector(ColorProperty) with { W = timer };
        a.SetVector(ColorProperty, c);
    }
}
