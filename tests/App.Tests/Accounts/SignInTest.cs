using Tarvex.App.Accounts;
using Tarvex.App.Server;
using Tarvex.App.Shell;
using Tarvex.App.Tests.Server;
using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Tests.Accounts;

/// <summary>The main scene's sign-in screens on the headless host, driven through input against the sandbox.</summary>
public abstract class SignInTest(ServerFixture server, PermissionPolicy camera = PermissionPolicy.Deny, EnginePaths? paths = null)
    : ServerTest(server, camera, paths)
{
    protected const string Screens = "Canvas/Screens";

    protected SceneObject Obj(string path) => Host.Scene.Find(Screens + "/" + path) ?? throw new ArgumentException("no object at " + path);

    protected T Widget<T>(string path) where T : class => Obj(path).GetComponent<T>() ?? throw new ArgumentException($"no {typeof(T).Name} at {path}");

    protected SignInNavigator Navigator => Host.Scene.Find(Screens)!.GetComponent<SignInNavigator>()!;

    protected string? CurrentScreen => Navigator.Current?.Name;

    protected bool Shown(string path) => Obj(path).ActiveInHierarchy;

    protected void Click(string path) => Host.Ui.Click(Obj(path));

    /// <summary>Focuses the field by a click and types into it; the field keeps the focus.</summary>
    protected void Type(string field, string text) => Host.Ui.Type(Widget<TextInput>(field), text);

    /// <summary>Leaves the focused field the way a person does: a click on the screen's title.</summary>
    protected void Leave(string screen) => Click(screen + "/Title");

    protected int Requests(string pathEnd) => Server.Sandbox.Journal.Entries.Count(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    protected string TokenOf(string address)
    {
        string prefix = DataHandler.URL_LoginToken + "/?token=";
        Assert.StartsWith(prefix, address);
        return Server.Secret(address[prefix.Length..]);
    }

    /// <summary>The web application opened with a token, the screens gone, and "token" and "time" kept.</summary>
    protected string AssertSignedIn()
    {
        string token = TokenOf(Opened[^1]);
        Assert.False(Host.Scene.Find(Screens)!.ActiveSelf);
        Assert.True(UIManager.instance!.webview!.Object.ActiveSelf);
        Assert.Equal(token, Prefs.GetString(DataHandler.TokenKey));
        Assert.True(Prefs.HasKey(DataHandler.TimeKey));
        return token;
    }
}
