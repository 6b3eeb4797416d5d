using Tarvex.Engine.Hosting;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Desktop.Scripting;

/// <summary>
/// Plays a parsed script against a host, one step after another. Clicks and typing go through
/// <see cref="UiDriver"/>, so they take the same input path as a person's; checks look at what is on screen.
/// The first check that does not hold stops the run with a <see cref="ScriptFailedException"/> naming the line.
/// </summary>
public sealed class ScriptRunner
{
    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly IScriptHost _host;
    private readonly ScriptCommands _commands;
    private readonly string _sourceName;
    private readonly UiDriver _driver;

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, IScriptHost host, ScriptCommands commands, string sourceName)
    {
        _steps = steps;
        _host = host;
        _commands = commands;
        _sourceName = sourceName;
        _driver = new UiDriver(host.Scene, host.StepFrames);
    }

    private Scene Scene => _host.Scene;

    /// <summary>Runs every step; returns when the script is done or reaches "quit".</summary>
    public void Run()
    {
        for (int i = 0; i < _steps.Count; i++)
        {
            ScriptStep step = _steps[i];
            if (step.Kind == StepKind.Quit) break;
            // A script may carry a token (an address with "?token="): mask it as every other log line does.
            Log.Info($"script {_sourceName} line {step.Line}: {Redact.Tokens(step.Shown)}");
            try
            {
                RunStep(step);
            }
            catch (ScriptStoppedException stopped)
            {
                // Ending is fine once nothing but "quit" is left to do.
                bool onlyQuitLeft = _steps.Skip(i + 1).All(s => s.Kind == StepKind.Quit);
                if (onlyQuitLeft && step.Kind != StepKind.WaitFor) return;
                throw new ScriptFailedException(step, _sourceName, stopped.Message);
            }
            catch (ScriptFailedException)
            {
                throw;
            }
            catch (Exception e)
            {
                throw new ScriptFailedException(step, _sourceName, e.Message, e);
            }
        }
    }

    private void RunStep(ScriptStep step)
    {
        switch (step.Kind)
        {
            case StepKind.Click:
                _driver.Click(Visible(step) ?? throw Fail(step, "not visible"));
                break;
            case StepKind.Type:
                if (Scene.Ui.Focused is null) throw Fail(step, "no text field has the focus");
                _driver.Type(step.Text);
                break;
            case StepKind.Press:
                _driver.Press(step.Key);
                break;
            case StepKind.Wait:
                Wait(step.Duration, until: null);
                break;
            case StepKind.WaitFor:
                if (!Wait(step.Duration, until: () => Visible(step) is not null))
                    throw Fail(step, $"still not visible after {step.Duration}");
                break;
            case StepKind.Screenshot:
                _host.SaveScreenshot(Path.GetFullPath(step.Text));
                break;
            case StepKind.ExpectText:
                ExpectText(step);
                break;
            case StepKind.ExpectVisible:
                if (Visible(step) is null) throw Fail(step, "not visible");
                break;
            case StepKind.ExpectHidden:
                if (Visible(step) is { } shown) throw Fail(step, $"visible ('{shown.Path}')");
                break;
            case StepKind.Run:
                if (!_commands.TryGet(step.Command, out Action<string> command)) throw Fail(step, $"no command '{step.Command}'");
                command(step.Text);
                break;
        }
    }

    private void ExpectText(ScriptStep step)
    {
        SceneObject? obj = Find(step.Target);
        if (obj is null) throw Fail(step, "no such object");
        string? actual = UiQuery.TextOf(obj);
        if (actual != step.Text) throw Fail(step, actual is null ? "shows no text" : $"shows '{actual}'");
    }

    /// <summary>Runs frames for <paramref name="duration"/>; with <paramref name="until"/>, stops early once it holds.</summary>
    private bool Wait(ScriptDuration duration, Func<bool>? until)
    {
        if (until?.Invoke() == true) return true;
        if (duration.InFrames)
        {
            for (int i = 0; i < duration.Frames; i++)
            {
                _host.StepFrames(1);
                if (until?.Invoke() == true) return true;
            }
            return false;
        }
        double end = Scene.Time.RealTime + duration.Seconds;
        while (Scene.Time.RealTime < end)
        {
            _host.StepFrames(1);
            if (until?.Invoke() == true) return true;
        }
        return false;
    }

    private SceneObject? Visible(ScriptStep step)
    {
        if (step.Target.LabelText is { } text) return UiQuery.FindLabel(Scene, text)?.Object;
        return Find(step.Target) is { } obj && UiQuery.IsVisible(obj) ? obj : null;
    }

    private SceneObject? Find(ScriptTarget target) =>
        target.LabelText is { } text ? UiQuery.FindLabel(Scene, text)?.Object : Scene.Find(target.Path!);

    private ScriptFailedException Fail(ScriptStep step, string problem) => new(step, _sourceName, problem);
}
