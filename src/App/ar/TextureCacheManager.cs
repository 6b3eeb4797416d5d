using System.Text.RegularExpressions;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Web;

namespace Tarvex.App.AR;

/// <summary>
/// Fetches remote pictures for callers, six at a time, keeps each in memory by its address and a PNG copy in the
/// user's pictures folder (the desktop's place for what a phone keeps in its shared picture folder), so a later
/// fetch of the same address, also after a restart, reads the copy.
/// </summary>
public sealed class TextureCacheManager : Component
{
    public const int SlotCount = 6;

    public static TextureCacheManager? Instance { get; private set; }

    public readonly Dictionary<string, Texture2D> cache = [];
    public readonly Queue<string> imagePaths = new();
    public readonly Dictionary<string, Action<Texture2D>> callbacks = [];
    public readonly Routine?[] loadSlots = new Routine?[SlotCount];

    /// <summary>Any one of the characters a file name may not hold on some system.</summary>
    public readonly string reg = @"\:|\;|\/|\\|\||\,|\*|\?|\""|\<|\>";

    private readonly bool[] _busy = new bool[SlotCount];

    /// <summary>The pictures folder, with its last "/".</summary>
    public string Folder => Scene.Services.Paths.Pictures.TrimEnd('/', '\\') + "/";

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart() => Directory.CreateDirectory(Folder);

    public void GetTextureFormUrl(string url, Action<Texture2D>? callback)
    {
        if (cache.TryGetValue(url, out var known))
        {
            callback?.Invoke(known);
            return;
        }
        imagePaths.Enqueue(url);
        if (callback is null) return;
        callbacks[url] = callbacks.TryGetValue(url, out var registered) ? registered + callback : callback;
    }

    /// <summary>The local copy's path for <paramref name="url"/>: the address with every character of <see cref="reg"/> removed.</summary>
    public string LocalPath(string url) => Folder + Regex.Replace(url, reg, "");

    protected override void OnUpdate()
    {
        if (imagePaths.Count == 0) return;
        int slot = Array.IndexOf(_busy, false);
        if (slot < 0) return;
        string url = imagePaths.Dequeue();
        if (!callbacks.TryGetValue(url, out var callback)) return;
        string local = LocalPath(url);
        bool isExist = File.Exists(local);
        _busy[slot] = true;
        loadSlots[slot] = StartRoutine(LoadImage(url, callback, slot, local, isExist));
    }

    private IEnumerator<Wait> LoadImage(string webPath, Action<Texture2D> callback, int index, string localpath, bool isExist)
    {
        var request = WebRequest.Get(isExist ? "file://" + localpath : webPath);
        request.Download = new TextureDownload();
        try
        {
            request.Send(Scene.MainThread);
            yield return Wait.For(request);
            if (request.Result is WebResult.ConnectionError or WebResult.ProtocolError)
            {
                Log.Error(webPath);
                Log.Error(webPath + request.Result);
                yield break;
            }
            if (request.Download is TextureDownload { Texture: { } texture })
            {
                callback(texture);
                callbacks.Remove(webPath);
                cache[webPath] = texture;
                if (!isExist) SaveImage(texture, localpath);
            }
            else
            {
                Log.Error(request.Error ?? "no picture in " + webPath);
            }
        }
        finally
        {
            _busy[index] = false;
            loadSlots[index] = null;
            request.Dispose();
        }
    }

    public void SaveImage(Texture2D tex, string url) => SaveFile(url, ImageCodec.EncodePng(tex));

    private static bool SaveFile(string path, byte[] valueData)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            path = path.Replace('\\', '/');
            // Through a temporary file: a copy cut short would be read as the picture at the next start.
            AtomicFile.WriteAllBytes(path, valueData);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>Reads a picture file into a new texture; null when there is no file.</summary>
    public static Texture2D? LoadPNG(string filePath, float width, float height)
    {
        if (!File.Exists(filePath)) return null;
        try
        {
            return ImageCodec.Decode(File.ReadAllBytes(filePath));
        }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}
