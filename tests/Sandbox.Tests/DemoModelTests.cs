/*
 * Puts two model files into a temporary folder, runs DemoContent over it and checks that the
 * generator's own earlier file is replaced, another tool's file is kept byte for byte, and a
 * missing model is added.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tarvex.Sandbox.Content;

namespace Tarvex.Sandbox.Tests;

public sealed class DemoModelTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tarvex-demo-models-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task A_model_the_generator_made_before_is_brought_up_to_date_and_anyone_elses_stays()
    {
        string older = Path.Combine(_folder, "model-1003.lk"), theirs = Path.Combine(_folder, "model-1005.lk");
        File.WriteAllBytes(older, ModelGlb.Cube(size: 0.08f, seed: 235, sceneExtras: new JsonObject()));
        byte[] foreign = ModelGlb.Pack(Encoding.UTF8.GetBytes("{\"asset\":{\"version\":\"2.0\",\"generator\":\"an artist's tool\"}}"), []);
        File.WriteAllBytes(theirs, foreign);

        await DemoContent.Start(_folder, message => Assert.Fail(message)).Ready;

        // The seed is the model number's low byte: 1003 - 3 × 256 = 235, the seed the older file
        // was made with, so only its scene extras differed.
        Assert.Equal(ModelGlb.Cube(size: 0.08f, seed: unchecked((byte)1003)), File.ReadAllBytes(older));
        Assert.Equal(foreign, File.ReadAllBytes(theirs));
        Assert.True(File.Exists(Path.Combine(_folder, "model-1006.lk")));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }
}
