namespace Tarvex.Engine.Audio;

/// <summary>Sound that an <see cref="AudioSource"/> plays: a file, or a stream fed with samples.</summary>
public abstract class AudioClip
{
    public string Name { get; set; } = "";

    /// <summary>Length in seconds; infinity for a stream and for a file whose length the device has not read yet.</summary>
    public abstract double Length { get; }

    /// <summary>
    /// A clip over a ".wav", ".ogg" or ".mp3" file, or null (logged) when the file does not exist. The file is opened
    /// when a source first plays it, so a broken file shows up then, as a source that does not play.
    /// </summary>
    public static FileAudioClip? FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
        {
            Log.Error("no audio file at " + path);
            return null;
        }
        return new FileAudioClip(Path.GetFullPath(path));
    }
}
