using Tarvex.Engine.Desktop.Input;

namespace Tarvex.Engine.Desktop.Tests.Input;

public class QuitChordTests
{
    [Theory]
    [InlineData(true, true, true, true)]    // Ctrl+Alt+Q
    [InlineData(false, false, true, false)] // Q typed into a field
    [InlineData(true, false, true, false)]  // Ctrl+Q
    [InlineData(false, true, true, false)]  // Alt+Q
    [InlineData(true, true, false, false)]  // Ctrl+Alt held, Q still down from before or not pressed
    public void OnlyAllThreeKeysQuit(bool ctrl, bool alt, bool q, bool quits) =>
        Assert.Equal(quits, QuitChord.Matches(ctrl, alt, q));
}
