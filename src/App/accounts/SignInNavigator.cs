using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Accounts;

/// <summary>
/// Which sign-in screen shows, and the keyboard of a desktop user. One screen at a time: the two sign-in screens
/// replace each other, each recovery step goes on top of the screen it came from and its back control (or Escape)
/// returns there. Enter does what the shown screen's main button does, when that button is enabled. After a logout
/// the password sign-in screen comes back with its password emptied.
/// </summary>
public sealed class SignInNavigator : Component
{
    private readonly List<SceneObject> _stack = new();
    private readonly Dictionary<SceneObject, Button> _submit = new();
    private readonly List<TextInput> _clearedOnReturn = new();
    private bool _wasShown;

    /// <summary>The first screen, shown at start and after a logout.</summary>
    public SceneObject? home;

    /// <summary>The terms panel; Escape closes it before anything else.</summary>
    public TermsPanel? terms;

    public SceneObject? Current => _stack.Count > 0 ? _stack[^1] : null;

    /// <summary>Enter on <paramref name="screen"/> clicks <paramref name="button"/> when it is enabled.</summary>
    public void SetSubmit(SceneObject screen, Button button) => _submit[screen] = button;

    /// <summary>Fields emptied when the screens come back after a logout (passwords, codes).</summary>
    public void ClearOnReturn(TextInput field) => _clearedOnReturn.Add(field);

    /// <summary>Shows a screen on top of the current one; back returns to the current one.</summary>
    public void Push(SceneObject screen)
    {
        if (Current == screen) return;
        LeaveMessages();
        Current?.SetActive(false);
        _stack.Add(screen);
        screen.SetActive(true);
    }

    /// <summary>Shows a screen in place of every other (the switch between the sign-in screens).</summary>
    public void Replace(SceneObject screen)
    {
        foreach (SceneObject shown in _stack) shown.SetActive(false);
        _stack.Clear();
        Push(screen);
    }

    /// <summary>One step back; the first screen stays.</summary>
    public void Back()
    {
        if (_stack.Count < 2) return;
        LeaveMessages();
        _stack[^1].SetActive(false);
        _stack.RemoveAt(_stack.Count - 1);
        _stack[^1].SetActive(true);
    }

    // A message is about the screen it was raised on (often by the very click or key that leaves it, as leaving a
    // field checks it); carried onto the next screen it would read as that screen's complaint.
    private static void LeaveMessages() => Shell.MessageBoxCtrl.Instance?.Hide();

    protected override void OnEnable()
    {
        if (_wasShown && home is not null)
        {
            terms?.Close();
            Replace(home);
            foreach (TextInput field in _clearedOnReturn) field.Text = "";
        }
        else if (home is not null && _stack.Count == 0)
        {
            Push(home);
        }
        _wasShown = true;
        Scene.Ui.FieldKey.AddListener(OnKey);
        Scene.Ui.UnhandledKey.AddListener(OnKey);
    }

    protected override void OnDisable()
    {
        Scene.Ui.FieldKey.RemoveListener(OnKey);
        Scene.Ui.UnhandledKey.RemoveListener(OnKey);
    }

    private void OnKey(Key key)
    {
        switch (key)
        {
            case Key.Escape when terms is { IsOpen: true }:
                terms.Close();
                break;
            case Key.Escape:
                Back();
                break;
            case Key.Enter when terms is not { IsOpen: true } && Current is { } screen && _submit.TryGetValue(screen, out Button? button)
                                && button is { IsActiveAndEnabled: true, Interactable: true }:
                button.OnClick.Invoke();
                break;
        }
    }
}
