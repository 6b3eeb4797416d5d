using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Accounts;

/// <summary>
/// The eye beside a password field. Its object's first child holds two icons: child 0 shows while the text is
/// masked (the toggle on), child 1 while it is plain.
/// </summary>
public sealed class ShowPassword : Component
{
    public Toggle? toggle;
    public TextInput? input;

    public void ToggleClick(bool isShow)
    {
        if (Object.ChildCount > 0 && Object.GetChild(0) is { ChildCount: >= 2 } icons)
        {
            icons.GetChild(0).SetActive(isShow);
            icons.GetChild(1).SetActive(!isShow);
        }
        if (input is null) return;
        input.ContentType = isShow ? InputContentType.Password : InputContentType.Standard;
        // The shown text follows the content type at once.
        input.SetTextWithoutNotify(input.Text);
        Scene.Ui.Focus(input);
    }
}
