using Tarvex.Engine;
using Tarvex.Engine.Ui;
using Tarvex.Packages.WebView;

namespace Tarvex.App.Shell;

/// <summary>
/// The page's JavaScript dialogs in the window: an alert is a message-box text; a confirm or prompt is a small
/// dialog whose answer goes back to the page, which waits for it (the window does not).
/// </summary>
public sealed class WebDialogCtrl : Component
{
    public WebView? webView;
    public SceneObject? box;
    public Label? message;
    public TextInput? input;
    public Button? ok;
    public Button? cancel;

    protected override void OnStart()
    {
        ok?.OnClick.AddListener(() => Answer(true));
        cancel?.OnClick.AddListener(() => Answer(false));
        if (webView is not null) webView.OnDialog += Show;
        box?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (webView is not null) webView.OnDialog -= Show;
    }

    private void Show(WebViewDialog dialog)
    {
        if (!dialog.NeedsAnswer)
        {
            if (dialog.Message.Length > 0) MessageBoxCtrl.Instance?.ShowError(dialog.Message);
            return;
        }
        if (box is null || message is null) return;
        message.Text = dialog.Message;
        if (input is not null)
        {
            input.Object.SetActive(dialog.Kind == "prompt");
            input.Text = dialog.DefaultText;
        }
        box.SetActive(true);
    }

    private void Answer(bool accept)
    {
        if (box is null || !box.ActiveSelf) return;
        box.SetActive(false);
        bool prompt = input is { Object.ActiveSelf: true };
        webView?.AnswerDialog(accept, prompt && accept ? input!.Text : null);
    }
}
