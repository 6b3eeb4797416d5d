namespace Tarvex.AR.Bench;

/// <summary>
/// One row of the table: what the AR view shows while its frames are measured. The camera picture is always behind
/// the scene; <see cref="Triangles"/> is the volumetric clip shown (0: none).
/// </summary>
internal sealed record Configuration(string Name, bool Tracker, int Triangles, bool Plane, bool Model)
{
    public bool ShowsModules => Triangles > 0 || Plane || Model;

    /// <summary>What every module's cost is told against: the camera picture and the tracker, nothing at the marker.</summary>
    public const string Reference = "camera + tracker";

    public static IReadOnlyList<Configuration> All(IReadOnlyList<int> triangles)
    {
        var all = new List<Configuration>
        {
            new("camera picture, tracker off", false, 0, false, false),
            new(Reference, true, 0, false, false),
        };
        foreach (int t in triangles) all.Add(new($"+ volumetric {t / 1000}k", true, t, false, false));
        all.Add(new("+ plane video 720p", true, 0, true, false));
        all.Add(new("+ GLB model", true, 0, false, true));
        foreach (int t in triangles) all.Add(new($"all three, volumetric {t / 1000}k", true, t, true, true));
        return all;
    }
}
