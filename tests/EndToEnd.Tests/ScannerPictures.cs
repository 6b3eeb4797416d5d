using System.Numerics;
using System.Runtime.InteropServices;
using Tarvex.Engine.Ui;
using Tarvex.Tests.Pictures;
using Tarvex.Tests.Tools;

namespace Tarvex.EndToEnd.Tests;

/// <summary>The virtual camera's pictures for the scanner tests: a code card lying on a desk, seen at an angle.</summary>
internal static class ScannerPictures
{
    public static CodeShot OnDesk(string text) => new()
    {
        Text = text,
        // In the middle of the scanner's aiming frame.
        Centre = new Vector2(560, 1600),
        CardSide = 640,
        Rotation = 9,
        TiltX = 28,
        TiltY = -14,
        Noise = 3,
        Seed = 11,
    };

    /// <summary>A folder for a test's camera pictures among the test run's artefacts, so they can be looked at afterwards.</summary>
    public static string Folder(string name)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "artefacts", "camera-" + name);
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static string Still(string folder, string name, CodeShot shot)
    {
        string path = Path.Combine(folder, name);
        WritePng(path, CodeScene.Render(shot), shot.Width, shot.Height);
        return path;
    }

    /// <summary>
    /// A short H.264 clip (made with Debian's ffmpeg) of the card while the phone drifts a little, as a hand does.
    /// 1124 pixels wide: the encoder wants even sizes.
    /// </summary>
    public static string Clip(string folder, string name, CodeShot shot, int frames = 24)
    {
        string frameFolder = Path.Combine(folder, name + ".frames");
        Directory.CreateDirectory(frameFolder);
        for (int i = 0; i < frames; i++)
        {
            float t = (float)i / frames;
            CodeShot at = shot with
            {
                Width = 1124,
                Centre = shot.Centre + new Vector2(30 * MathF.Sin(6.28f * t), 20 * MathF.Cos(6.28f * t)),
                Rotation = shot.Rotation + 4 * MathF.Sin(6.28f * t),
                Seed = shot.Seed + i,
            };
            WritePng(Path.Combine(frameFolder, $"{i:D3}.png"), CodeScene.Render(at), at.Width, at.Height);
        }
        string clip = Path.Combine(folder, name);
        NativeTools.Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-nostdin", "-y", "-framerate", "12", "-i",
            Path.Combine(frameFolder, "%03d.png"), "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", clip);
        return clip;
    }

    private static void WritePng(string path, Color32[] pixels, int width, int height)
    {
        using FileStream file = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray(), width, height,
            StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
    }
}
