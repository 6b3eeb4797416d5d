using Tarvex.Engine;
using Tarvex.Engine.Assets;

namespace Tarvex.App.Presentation;

/// <summary>
/// An <see cref="AnimatorCtrl"/> as a model package describes it on its main object:
/// <code>{ "type": "AnimatorCtrl", "settings": { "animatorType": "罗盘", "triggerTime": 3, "exitTime": 3, "endTime": 0, "sound": null } }</code>
/// "animatorType" is a type's name or its stored value (罗盘 when left out); the times are seconds, 0 when left out.
/// "sound" may only name a sound inside the package, never a file or an address.
/// </summary>
public sealed class AnimatorCtrlBehaviour : IPackageBehaviour
{
    /// <summary>An hour: far past any content's sequence, and short of what a timer would take as "never".</summary>
    public const double MaxSeconds = 3600;

    private static readonly string[] s_types = Enum.GetNames<AnimatorType>();

    public string Type => nameof(AnimatorCtrl);

    public object Read(PackageSettings settings, PackageContents contents)
    {
        settings.Only(nameof(AnimatorCtrl.animatorType), nameof(AnimatorCtrl.triggerTime), nameof(AnimatorCtrl.exitTime), nameof(AnimatorCtrl.endTime), "sound");
        var type = (AnimatorType)settings.Choice(nameof(AnimatorCtrl.animatorType), s_types, (int)AnimatorType.罗盘);
        string? sound = settings.OptionalName("sound");
        if (sound is not null && !contents.Sounds.Contains(sound))
            throw settings.Refuse($"the sound \"{sound}\" is not in the package");
        return new Settings(type,
            Seconds(settings, nameof(AnimatorCtrl.triggerTime)),
            Seconds(settings, nameof(AnimatorCtrl.exitTime)),
            Seconds(settings, nameof(AnimatorCtrl.endTime)));
    }

    // Packages carry no sounds yet (Read refuses any name), so the component's sound stays unset.
    public Component Create(object settings)
    {
        var s = (Settings)settings;
        return new AnimatorCtrl { animatorType = s.Type, triggerTime = s.TriggerTime, exitTime = s.ExitTime, endTime = s.EndTime };
    }

    private static float Seconds(PackageSettings settings, string key) => (float)settings.Number(key, 0, MaxSeconds, 0);

    private sealed record Settings(AnimatorType Type, float TriggerTime, float ExitTime, float EndTime);
}
