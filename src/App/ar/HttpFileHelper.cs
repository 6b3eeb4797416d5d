using System.Security.Cryptography;
using System.Text;
using Tarvex.App.Presentation;
using Tarvex.Engine;
using Tarvex.Engine.Assets;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Web;

namespace Tarvex.App.AR;

/// <summary>
/// The one way the AR view fetches remote files: every request is recorded, a second caller of the same address
/// and handler kind joins the running request, and callers hear of progress and of the outcome in one pass per
/// frame after all other per-frame work (the late pass), never from inside the call that started the request.
/// File downloads are crash-consistent: the engine's file handler writes a temporary file beside the target and
/// renames it on success, and this component removes the temporary files a killed process left when it starts.
/// </summary>
public sealed class HttpFileHelper : Component
{
    public static HttpFileHelper? INS { get; private set; }

    public readonly List<RequestCol> requestlist = [];
    public readonly List<RequestCol> removelist = [];

    /// <summary>The most recently started request; a call that joins a running one does not change it.</summary>
    public WebRequest? web;

    /// <summary>Folder of the last file download's target, with its last "/".</summary>
    public string downloadingpath = "";

    // Folders a stop found still holding the aborted download's temporary file: removed once that request ended.
    private readonly List<(WebRequest Request, string Folder)> _emptyAfterStop = [];

    /// <summary>The image cache: the persistent data folder + "/_cache/".</summary>
    public static string rootpath => (INS?.Scene.Services.Paths.PersistentData ?? Config.AppSettings.Paths?.PersistentData ?? "") + "/_cache/";

    protected override void OnCreate()
    {
        INS = this;
        string data = Scene.Services.Paths.PersistentData;
        int left = FileDownload.RemoveLeftovers(data);
        if (left > 0) Log.Info($"removed {left} unfinished download(s) left from an earlier run");
    }

    protected override void OnDestroy()
    {
        StopDownLoad(downloadingpath);
        if (INS == this) INS = null;
    }

    /// <summary>32 lowercase hexadecimal digits: the MD5 of the UTF-8 bytes of <paramref name="input"/>.</summary>
    public static string GetName(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    public static Dictionary<string, string> AddHeader() => [];

    // ---- operations ------------------------------------------------------------------------------

    /// <summary>Writes the body of a GET of <paramref name="url"/> into <paramref name="path"/> + <paramref name="downloadType"/>.</summary>
    public void DownloadFile(string url, string path, Action<bool>? callback, Action<float>? progress, string downloadType)
    {
        int slash = path.LastIndexOf('/');
        downloadingpath = slash >= 0 ? path[..(slash + 1)] : "";
        // The engine's file handler always removes its partial file when the request is aborted or fails.
        DownloadHandler handler = FindRequest(url, typeof(FileDownload))?.request?.Download ?? new FileDownload(path + downloadType);
        Download(url, AddHeader(), h =>
        {
            if (h is FileDownload file)
            {
                callback?.Invoke(true);
                file.Dispose();
            }
            else
            {
                callback?.Invoke(false);
            }
        }, null, progress, handler, null, "GET");
    }

    /// <summary>Fetches a picture; with <paramref name="cache"/> set it is served from and kept in the image cache.</summary>
    public void Texture(string url, Action<Texture2D?>? callback, Action<float>? progress, bool cache)
    {
        string cachePath = rootpath + GetName(url);
        string address = url;
        bool fromCache = false;
        if (cache && File.Exists(cachePath))
        {
            address = "file://" + cachePath;
            fromCache = true;
            cache = false;
        }
        Download(address, AddHeader(), h =>
        {
            if (h is TextureDownload { Texture: { } texture } image && !(texture.Width == 8 && texture.Height == 8))
            {
                if (cache) KeepInCache(cachePath, image.Data);
                callback?.Invoke(texture);
                return;
            }
            if (fromCache) TryDelete(cachePath);
            callback?.Invoke(null);
        }, null, progress, new TextureDownload(), null, "GET");
    }

    /// <summary>Fetches and opens a model package.</summary>
    public void AssetBundle(string url, Action<AssetPackage?>? callback, Action<float>? progress)
    {
        Download(url, AddHeader(), h =>
        {
            AssetPackage? package = null;
            if (h is AssetPackageDownload bundle)
            {
                try
                {
                    package = bundle.Package;
                }
                catch (InvalidDataException e)
                {
                    Log.Error(e.Message);
                }
            }
            callback?.Invoke(package);
        }, null, progress, new AssetPackageDownload(url, PackageBehaviourKinds.All), null, "GET");
    }

    public void Text(string url, Action<string?>? callback, Action<float>? progress) =>
        Download(url, AddHeader(), h => callback?.Invoke(h is MemoryDownload text ? text.Text : null), null, progress, null, null, "GET");

    /// <summary>Uploads the file at <paramref name="path"/> as a multipart form; the callback gets the answer's text.</summary>
    public void UpRes(string url, string path, Action<string?>? callback, Action<float>? progress)
    {
        if (!File.Exists(path) || new FileInfo(path).Length == 0)
        {
            callback?.Invoke(null);
            return;
        }
        var form = new MultipartForm();
        form.AddBinaryData("resourceFile", File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), "application/octet-stream");
        form.AddField("path", path);
        form.AddField("source", "1");
        form.AddField("contentType", Path.GetExtension(path));
        Upload(url, form, h => callback?.Invoke(h is MemoryDownload text ? text.Text : null), progress);
    }

    /// <summary>Aborts the most recent request and removes <paramref name="path"/> if it is an empty folder.</summary>
    public void StopDownLoad(string path)
    {
        if (web is { IsDone: false } running)
        {
            running.Abort();
            // The transfer removes its temporary file as it ends, on its own thread: the folder may be emptied then.
            if (!string.IsNullOrEmpty(path)) _emptyAfterStop.Add((running, path));
        }
        RemoveIfEmpty(path);
    }

    // ---- requests ------------------------------------------------------------------------------

    private void Upload(string url, MultipartForm form, Action<DownloadHandler?> callback, Action<float>? upprogress)
    {
        var headers = AddHeader();
        foreach (var (name, value) in form.Headers) headers[name] = value;
        byte[]? body = form.Count == 0 ? null : form.Encode();
        Download(url, headers, callback, upprogress, null, new MemoryDownload(), body, "Post");
    }

    private void Download(string url, Dictionary<string, string>? headerDic, Action<DownloadHandler?>? callback, Action<float>? upprogress,
        Action<float>? progress, DownloadHandler? handler, byte[]? upload, string ReqType)
    {
        handler ??= new MemoryDownload();
        var caller = new CallbackCol { end = callback, progress = progress, upprogress = upprogress };
        if (FindRequest(url, handler.GetType()) is { } running)
        {
            running.list.Add(caller);
            return;
        }
        var request = new WebRequest(ReqType, url) { Download = handler, Body = upload };
        if (upload is not null) request.ContentType = "application/octet-stream";
        if (headerDic is not null)
        {
            foreach (var (name, value) in headerDic)
                if (!string.IsNullOrEmpty(name) && !string.IsNullOrEmpty(value)) request.SetHeader(name, value);
        }
        var entry = new RequestCol { url = url, request = request, list = [caller] };
        web = request;
        requestlist.Add(entry);
        request.Send(Scene.MainThread);
    }

    private RequestCol? FindRequest(string url, Type type)
    {
        foreach (var entry in requestlist)
            if (entry.url == url && entry.request?.Download.GetType() == type) return entry;
        return null;
    }

    // The per-frame pass: after every component's update, so that progress shown this frame is this frame's.
    protected override void OnLateUpdate()
    {
        removelist.Clear();
        // By index: a callback may start requests, which are visited in this same pass.
        for (int i = 0; i < requestlist.Count; i++)
        {
            RequestCol entry = requestlist[i];
            WebRequest request = entry.request!;
            if (request.IsDone)
            {
                DownloadHandler? handler = null;
                if (request.Result == WebResult.Success)
                {
                    Log.Info(Redact.Tokens(entry.url) + " is down");
                    handler = request.Download;
                }
                else
                {
                    Log.Warning(Redact.Tokens(entry.url) + request.Error);
                }
                foreach (var caller in entry.list) caller.end?.Invoke(handler);
                removelist.Add(entry);
            }
            else
            {
                foreach (var caller in entry.list)
                {
                    caller.progress?.Invoke(request.DownloadProgress);
                    caller.upprogress?.Invoke(request.UploadProgress);
                }
            }
        }
        foreach (var entry in removelist)
        {
            entry.request?.Abort();
            requestlist.Remove(entry);
            entry.request = null;
        }
        for (int i = _emptyAfterStop.Count - 1; i >= 0; i--)
        {
            if (!_emptyAfterStop[i].Request.IsDone) continue;
            RemoveIfEmpty(_emptyAfterStop[i].Folder);
            _emptyAfterStop.RemoveAt(i);
        }
    }

    // ---- files ---------------------------------------------------------------------------------

    private static void RemoveIfEmpty(string path)
    {
        try
        {
            if (!string.IsNullOrEmpty(path) && Directory.Exists(path) && !Directory.EnumerateFileSystemEntries(path).Any()) Directory.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("could not remove the empty folder " + path + ": " + e.Message);
        }
    }

    private static void KeepInCache(string cachePath, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(cachePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("image not kept in the cache: " + e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("could not remove the cached image " + path + ": " + e.Message);
        }
    }
}
