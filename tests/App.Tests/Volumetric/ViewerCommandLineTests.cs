using Tarvex.App.Scenes;

namespace Tarvex.App.Tests.Volumetric;

// "--play" as a person types it: the file named is the file taken, and what cannot be one is said before a window opens.
public sealed class ViewerCommandLineTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tarvex-play-args-");

    public void Dispose() => _dir.Delete(recursive: true);

    public static TheoryData<string, string?, string?> Cases => new()
    {
        // argument form, file to make under the folder (null: none), error expected (null: taken as given)
        { "--play {0}/figure", "figure", null },
        { "--play={0}/figure.mp4", "figure.mp4", null },
        { "--play {0}/figure", "figure.mp4", "does not exist" },
        { "--play {0}/sub", "sub/", "is a folder" },
        { "--play", null, "needs a volumetric file" },
        { "--play --timeline", null, "needs a volumetric file" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ThePlayFileIsTakenAsNamedOrRefusedWithTheReason(string form, string? make, string? error)
    {
        if (make is not null)
        {
            string path = Path.Combine(_dir.FullName, make);
            if (make.EndsWith('/')) Directory.CreateDirectory(path);
            else File.WriteAllBytes(path, [1]);
        }
        var args = string.Format(form, _dir.FullName).Split(' ').Append("--author").ToList();
        string? file = ViewerCommands.TakePlayFile(args, out string? message);
        if (error is null)
        {
            Assert.Null(message);
            Assert.Equal(Path.Combine(_dir.FullName, form.Contains('=') ? "figure.mp4" : "figure"), file);
            Assert.Equal(["--author"], args);
        }
        else
        {
            Assert.Null(file);
            Assert.Contains(error, message);
        }
    }
}
