using Tarvex.App.Server;
using Tarvex.Engine;
using Tarvex.Engine.Ui;
using Tarvex.Packages.WebView;

namespace Tarvex.App.Scenes;

/// <summary>The application's one scene: what a scene file would hold, written as code.</summary>
public static class MainScene
{
    public static void Build(Scene scene)
    {
        // The request layer every server call goes through.
        scene.CreateObject("HttpUtility").AddComponent<HttpUtility>();

        SceneObject canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<UiRect>().Stretch();

        SceneObject background = scene.CreateObject("Background", canvasObj);
        background.AddComponent<UiRect>().Stretch();
        var fill = background.AddComponent<Image>();
        fill.Color = new Color32(245, 246, 248);
        fill.RaycastTarget = false;

        // The operator's web application. Hidden until start-up or a sign-in opens its first page; the native
        // screens come after it, so they draw over it when both are shown (after a logout).
        SceneObject web = scene.CreateObject("WebView", canvasObj);
        web.AddComponent<UiRect>().Stretch();
        var webView = web.AddComponent<WebView>();
        web.SetActive(false);

        SignInLayout.Build(scene, canvasObj, webView);
        // After the native screens: the scanner, the AR view and the page's dialogs draw over them.
        WebShellLayout.Build(scene, canvasObj, web);
        PermissionDialogLayout.Build(scene, canvasObj);

        // Last child of the canvas, so it draws over every screen.
        MessageBoxLayout.Build(scene, canvasObj);
    }
}
