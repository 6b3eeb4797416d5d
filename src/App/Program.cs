using Tarvex.App.Scenes;
using Tarvex.App.Shell;
using Tarvex.Engine.Desktop;

namespace Tarvex.App;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopArguments arguments = DesktopArguments.Parse(args);
        if (arguments.ShowHelp)
        {
            Console.WriteLine(DesktopArguments.Help);
            return ExitCodes.Ok;
        }
        if (arguments.Errors.Count > 0)
        {
            foreach (string error in arguments.Errors) Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopArguments.Help);
            return ExitCodes.BadInput;
        }

        DesktopHostOptions options = arguments.ToOptions();
        RegisterScriptCommands(options);
        return DesktopHost.Run(options, MainScene.Build);
    }

    /// <summary>What end-to-end scripts may ask of the app beyond clicks and typing.</summary>
    private static void RegisterScriptCommands(DesktopHostOptions options)
    {
        options.Commands.Register("show-error", text => MessageBoxCtrl.Instance?.ShowError(text));
    }
}
