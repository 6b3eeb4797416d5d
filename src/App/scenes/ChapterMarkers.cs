namespace Tarvex.App.Scenes;

/// <summary>
/// The chapter ids of the scene's marker set. The AR view makes its marker objects from this list and the prefetch
/// fills the cache from it, so what is downloaded ahead is exactly what the view can track.
/// </summary>
public static class ChapterMarkers
{
    /// <summary>The sandbox's demo chapters, by their recognition image ids.</summary>
    public static IReadOnlyList<string> Ids() => Sandbox.Content.DemoChapters.All.Select(c => c.RecognitionImgId).ToList();
}
