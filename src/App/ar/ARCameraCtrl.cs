using System.Text.Json;
using Tarvex.App.Config;
using Tarvex.App.Server;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Media;
using Tarvex.Engine.Web;
using Tarvex.Packages.Tracker;

namespace Tarvex.App.AR;

/// <summary>
/// The AR view's camera, on the AR screen: while the screen is shown, the first camera's picture fills the window
/// behind the 3D scene (whose field of view is made to match it) and the image tracker searches it for the
/// chapter markers. The marker pictures come with the operator's marker list and are kept in the data folder, so
/// a later start tracks them without the network.
/// </summary>
public sealed class ARCameraCtrl : Component
{
    /// <summary>The operator's list of chapter markers: recognition image ids with their picture addresses.</summary>
    public const string MarkerListPath = "/api/open/portal/v1/chapter/markers";

    /// <summary>How wide a chapter marker is printed (metres) when the list does not say.</summary>
    public const float DefaultMarkerWidth = 0.2f;

    public SceneObject? arCamera;
    public ImageTracker? tracker;
    public SceneObject? markers;

    /// <summary>The screens' plain background, which would cover the camera picture and the scene.</summary>
    public SceneObject? background;

    private CameraTexture? _picture;
    private bool _listAsked;

    public string MarkerFolder => Scene.Services.Paths.PersistentData + "/markers";

    protected override void OnEnable()
    {
        arCamera?.SetActive(true);
        background?.SetActive(false);
        StartCamera();
        if (!_listAsked)
        {
            _listAsked = true;
            LoadMarkers();
        }
    }

    protected override void OnDisable()
    {
        arCamera?.SetActive(false);
        background?.SetActive(true);
        _picture?.Stop();
        if (arCamera?.GetComponent<Camera>() is { } camera) camera.Background = null;
    }

    protected override void OnDestroy() => _picture?.Dispose();

    protected override void OnLateUpdate()
    {
        if (arCamera?.GetComponent<Camera>() is not { } camera) return;
        camera.Background = _picture?.Texture;
        camera.BackgroundFieldOfView = (float)(tracker?.HorizontalFieldOfView ?? 60);
    }

    /// <summary>Starts the picture behind the scene; called when the view is shown, and when camera use is allowed again.</summary>
    public void StartCamera()
    {
        if (!IsActiveAndEnabled) return;
        if (_picture is { IsPlaying: true }) return;
        if (_picture is null)
        {
            var devices = CameraTexture.Devices(Scene);
            if (devices.Count == 0)
            {
                Log.Warning("no camera: markers come only from the marker tray");
                return;
            }
            _picture = new CameraTexture(Scene, devices[0].Name, 1280, 720, 30);
            if (tracker is not null) tracker.Source = _picture;
        }
        _picture.Play();
    }

    /// <summary>Brings a marker into view by hand, or takes it out again; the marker tray and scripts call it.</summary>
    public bool Toggle(string id) => tracker?.Find(id) is { } image && (image.Pinned ? tracker.Unpin(id) : tracker.Pin(id));

    private void LoadMarkers()
    {
        if (markers is null) return;
        // Pictures kept from an earlier start are tracked at once; the list then fetches what is missing.
        foreach (SceneObject marker in markers.Children) TryAdd(marker.Name);
        if (HttpUtility.Instance is not { } http) return;
        http.GetRequest(AppSettings.Operator.IPConfig + MarkerListPath, OnMarkerList, null);
    }

    private void OnMarkerList(string? text)
    {
        if (markers is null || text is null) return;
        foreach ((string id, string url) in ReadMarkerList(text))
        {
            // Only markers the scene has an object for; the id names a file, so only plain ids.
            if (markers.FindChild(id) is null || !IsPlainName(id) || tracker?.Find(id) is not null) continue;
            // Not through the content downloader: its stop aborts the most recent request, which must stay a
            // chapter's download.
            StartRoutine(FetchMarker(id, url));
        }
    }

    /// <summary>The marker list's entries with a text id and address; an entry of another shape is skipped, not the list.</summary>
    internal static List<(string Id, string Url)> ReadMarkerList(string text)
    {
        var found = new List<(string, string)>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("data", out var list) || list.ValueKind != JsonValueKind.Array)
                return found;
            foreach (var entry in list.EnumerateArray())
            {
                if (entry.ValueKind == JsonValueKind.Object && Text(entry, "recognitionImgId") is { } id && Text(entry, "recognitionImgUrl") is { } url)
                    found.Add((id, url));
            }
        }
        catch (JsonException e)
        {
            Log.Warning("the marker list is not readable: " + e.Message);
        }
        return found;
    }

    private static string? Text(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private IEnumerator<Wait> FetchMarker(string id, string url)
    {
        var request = WebRequest.Get(url);
        request.Download = new FileDownload(MarkerFolder + "/" + id + ".png");
        try
        {
            request.Send(Scene.MainThread);
            yield return Wait.For(request);
            if (request.Result == WebResult.Success) TryAdd(id);
            else Log.Warning("marker picture " + id + " not fetched: " + request.Error);
        }
        finally
        {
            request.Dispose();
        }
    }

    private static bool IsPlainName(string id) => id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private void TryAdd(string id)
    {
        string file = MarkerFolder + "/" + id + ".png";
        if (tracker is null || markers?.FindChild(id) is not { } target || tracker.Find(id) is not null || !File.Exists(file)) return;
        try
        {
            Texture2D picture = ImageCodec.Decode(File.ReadAllBytes(file));
            tracker.Add(new TrackedImage(target, picture.Pixels, picture.Width, picture.Height, DefaultMarkerWidth));
            Log.Info("tracking marker " + id);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Warning("marker " + id + " not tracked: " + e.Message);
        }
    }
}
