namespace Tarvex.Engine.Desktop.Input;

/// <summary>
/// Ctrl+Alt+Q, the way out of a kiosk window that has no close button. All three keys are needed, so a Q typed
/// into a field, Ctrl+Q or Alt+Q (shortcuts a page may use) never end a player's session.
/// </summary>
internal static class QuitChord
{
    /// <param name="qPressed">Q went down this frame (not held from before, so one press quits once).</param>
    public static bool Matches(bool ctrlDown, bool altDown, bool qPressed) => ctrlDown && altDown && qPressed;
}
