using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tarvex.App.Scanning;
using Tarvex.App.Server;
using Tarvex.App.Shell;
using Tarvex.Engine;
using Tarvex.Engine.Desktop;
using Tarvex.Engine.Ui;
using Tarvex.Packages.WebView;

namespace Tarvex.App;

/// <summary>Script commands for driving the web shell in end-to-end runs.</summary>
internal static class WebScriptCommands
{
    public const string ProbeName = "PageProbe";

    private static int s_watch;

    public static void Register(DesktopHostOptions options)
    {
        // The first page as start-up opens it (the entry page, "&status=0" until the first visit is remembered),
        // with the rest of the line added, e.g. "/?token=..." as a sign-in adds it.
        options.Commands.Register("open-web", suffix =>
        {
            if (UniWebController.instance is not { } web) return;
            string url = UIManager.FirstPage(web.Scene.Services.Preferences) + suffix.Trim();
            if (UIManager.instance is { } ui) ui.OnOpenClick(url);
            else
            {
                web.ShowWebCanvas();
                web.OnOpenClick(url);
            }
        }, "open-web [/?token=...]     open the entry page as start-up does, with the rest of the line added");
        // Runs a script in the page once (a click, a history step).
        options.Commands.Register("page-do", script => UniWebController.instance?.webView?.EvaluateAsync(script), "page-do <js>               run a script in the page");
        // Watches an expression in the page: it is evaluated again and again, and its latest value shows as
        // "page:<value>" on a label scripts can wait for, until the next page-eval replaces it.
        options.Commands.Register("page-eval", script =>
        {
            if (UniWebController.instance?.webView is not { } view) return;
            Label probe = Probe(view.Scene);
            probe.Text = "page:…";
            int watch = ++s_watch;
            void Again() => view.EvaluateAsync(script).ContinueWith(t => view.Scene.MainThread.Post(() =>
            {
                if (watch != s_watch) return;
                probe.Text = "page:" + Plain(t.Result);
                view.Scene.Scheduler.After(0.1, Again);
            }), TaskScheduler.Default);
            Again();
        }, "page-eval <js>             show the expression's latest value as a label \"page:<value>\" to wait for");
        // A tap at a fraction of the web view's width and height, through the window's own input path.
        options.Commands.Register("tap-page", where =>
        {
            if (UniWebController.instance?.webView is not { } view || view.Object.GetComponent<UiRect>() is not { Canvas: { } canvas } rect) return;
            string[] parts = where.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !float.TryParse(parts[0], CultureInfo.InvariantCulture, out float fx) || !float.TryParse(parts[1], CultureInfo.InvariantCulture, out float fy))
            {
                Log.Warning("tap-page needs two fractions, such as \"0.5 0.25\", not " + where);
                return;
            }
            Rect r = rect.CanvasRect;
            Vector2 screen = canvas.CanvasToScreen(new Vector2(r.X + r.Width * fx, r.YMax - r.Height * fy));
            view.Scene.Ui.Post(InputEvent.Down(screen));
            view.Scene.Ui.Post(InputEvent.Up(screen));
        }, "tap-page <fx> <fy>         tap the page at fractions of the view's width and height");
        // A tap where the last page-eval's answer ("fx fy") says, so a script can tap a page element it measured.
        options.Commands.Register("tap-at-probe", _ =>
        {
            if (UniWebController.instance?.webView is not { } view) return;
            string answer = Probe(view.Scene).Text;
            if (answer.StartsWith("page:", StringComparison.Ordinal) && options.Commands.TryGet("tap-page", out Action<string> tap))
                tap(answer["page:".Length..]);
        }, "tap-at-probe               tap where the last page-eval's answer (\"fx fy\") says");
        // Loads an address in the view as it is, without the controller's "http://" rule (a hostile page, a crash URL).
        options.Commands.Register("web-load", url => UniWebController.instance?.webView?.Load(url.Trim()), "web-load <url>             load an address in the view as it is");
        options.Commands.Register("scan-result", text => QRDelegate.Raise(text), "scan-result <text>         deliver a scanned code, as the scanner does");
        options.Commands.Register("kill-browser", _ => WebBrowser.KillForTest(), "kill-browser               end the browser, which the view then starts again");
    }

    private static Label Probe(Scene scene)
    {
        if (scene.Find("Canvas/" + ProbeName)?.GetComponent<Label>() is { } label) return label;
        SceneObject obj = scene.CreateObject(ProbeName, scene.Find("Canvas"));
        obj.AddComponent<UiRect>().Place(new Vector2(0, 0), Vector2.Zero, new Vector2(1, 1), Vector2.Zero);
        label = obj.AddComponent<Label>();
        label.FontSize = 1;
        label.Color = new Color32(0, 0, 0, 0);
        return label;
    }

    private static string Plain(string? json)
    {
        if (json is null) return "(failed)";
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.String ? doc.RootElement.GetString()! : json;
        }
        catch (JsonException)
        {
            return json;
        }
    }
}
