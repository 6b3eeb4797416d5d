using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvex.Engine;

/// <summary>How the camera question is answered: by the person (a dialog), or by a setting for automation.</summary>
public enum PermissionPolicy
{
    /// <summary>The remembered answer if there is one, else the dialog.</summary>
    Remembered,
    /// <summary>Granted without a dialog.</summary>
    Allow,
    /// <summary>Refused without a dialog.</summary>
    Deny,
    /// <summary>The dialog every time, whatever was remembered.</summary>
    Ask,
}

/// <summary>A permission question; done once it is answered.</summary>
public sealed class PermissionRequest : IAsyncOperation
{
    internal PermissionRequest(string permission) => Permission = permission;

    public string Permission { get; }

    public bool IsDone { get; private set; }

    /// <summary>True once the person (or the setting) allowed it.</summary>
    public bool Granted { get; private set; }

    public float Progress => IsDone ? 1 : 0;

    internal void Finish(bool granted)
    {
        Granted = granted;
        IsDone = true;
    }
}

/// <summary>
/// The device permissions a phone would ask for. The camera question is answered in a dialog of the window
/// (whoever shows it watches <see cref="Pending"/> and calls <see cref="Answer"/>) and remembered in its own file
/// beside the preferences, so like a phone's permission it outlives a logout that deletes every preference.
/// Other platform permissions have no desktop meaning: requesting one is logged and nothing else.
/// </summary>
public sealed class Permissions
{
    public const string Camera = "camera";

    private readonly string? _file;
    private readonly Dictionary<string, bool> _remembered = new(StringComparer.Ordinal);
    // What was answered in this run, by the setting, the remembered answer or the person.
    private bool? _cameraAnswer;

    /// <param name="file">Where answers are remembered; null keeps them in memory.</param>
    public Permissions(string? file = null, PermissionPolicy policy = PermissionPolicy.Remembered)
    {
        _file = file;
        Policy = policy;
        Load();
    }

    public PermissionPolicy Policy { get; set; }

    /// <summary>The question waiting for the person's answer, if any.</summary>
    public PermissionRequest? Pending { get; private set; }

    /// <summary>
    /// True while camera use is refused: by the setting, by this run's answer, or (before this run asked) by the
    /// remembered one. The cameras deliver nothing then, as a phone's system withholds them from an app it refused.
    /// A question not yet answered refuses nothing.
    /// </summary>
    public bool CameraDenied => Policy switch
    {
        PermissionPolicy.Deny => true,
        PermissionPolicy.Allow => false,
        _ when _cameraAnswer is { } answer => !answer,
        PermissionPolicy.Remembered => _remembered.TryGetValue(Camera, out bool granted) && !granted,
        _ => false,
    };

    /// <summary>Where the answers are remembered; null when they are kept in memory only.</summary>
    public string? File => _file;

    /// <summary>The camera question: answered at once by the setting or a remembered answer, else left pending.</summary>
    public PermissionRequest RequestCamera()
    {
        var request = new PermissionRequest(Camera);
        switch (Policy)
        {
            case PermissionPolicy.Allow:
            case PermissionPolicy.Deny:
                Log.Info($"camera permission {(Policy == PermissionPolicy.Allow ? "allowed" : "denied")} by the setting");
                request.Finish(Policy == PermissionPolicy.Allow);
                return request;
            case PermissionPolicy.Remembered when _remembered.TryGetValue(Camera, out bool granted):
                Log.Info($"camera permission {(granted ? "allowed" : "denied")} (remembered)");
                _cameraAnswer = granted;
                request.Finish(granted);
                return request;
        }
        return Ask(request);
    }

    /// <summary>
    /// The camera question once more, with the dialog, whatever was answered before: the way back for someone who
    /// refused. Only the setting's "deny" cannot be overruled from inside the app; it is answered at once.
    /// </summary>
    public PermissionRequest AskCameraAgain()
    {
        var request = new PermissionRequest(Camera);
        if (Policy == PermissionPolicy.Deny)
        {
            Log.Info("camera permission denied by the setting");
            request.Finish(false);
            return request;
        }
        return Ask(request);
    }

    private PermissionRequest Ask(PermissionRequest request)
    {
        // A second question while one is open joins it, as a phone shows one dialog.
        if (Pending is { } open) return open;
        Log.Info("asking for camera permission");
        Pending = request;
        return request;
    }

    /// <summary>The person's answer to <see cref="Pending"/>; remembered for the next start.</summary>
    public void Answer(bool granted)
    {
        if (Pending is not { } request) return;
        Pending = null;
        _remembered[request.Permission] = granted;
        if (request.Permission == Camera) _cameraAnswer = granted;
        Save();
        Log.Info($"camera permission {(granted ? "allowed" : "denied")} by the user");
        request.Finish(granted);
    }

    /// <summary>A platform permission with no meaning here (location, Android's camera): logged, never awaited.</summary>
    public void RequestPlatform(string permission) => Log.Info("platform permission requested (nothing to ask on this desktop): " + permission);

    private void Load()
    {
        if (_file is null || !System.IO.File.Exists(_file)) return;
        try
        {
            if (JsonNode.Parse(System.IO.File.ReadAllText(_file)) is not JsonObject answers) return;
            foreach (var (name, value) in answers)
                if (value is JsonValue v && v.TryGetValue(out bool granted)) _remembered[name] = granted;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // A damaged file only means the question is asked again.
            Log.Warning("the remembered permissions could not be read, so they are asked again: " + e.Message);
        }
    }

    private void Save()
    {
        if (_file is null) return;
        var answers = new JsonObject();
        foreach (var (name, granted) in _remembered) answers[name] = granted;
        try
        {
            AtomicFile.WriteAllBytes(_file, System.Text.Encoding.UTF8.GetBytes(answers.ToJsonString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the permission answer could not be remembered: " + e.Message);
        }
    }
}
