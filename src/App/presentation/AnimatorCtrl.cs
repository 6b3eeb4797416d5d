using Tarvex.Engine;
using Tarvex.Engine.Animation;
using Tarvex.Engine.Audio;

namespace Tarvex.App.Presentation;

/// <summary>
/// Runs the timed sequence of animated content: after <see cref="triggerTime"/> the trigger event, after
/// <see cref="exitTime"/> more the exit event, after <see cref="endTime"/> more the end event; and the sound six
/// seconds after enabling, whatever the other delays. What the events set depends on <see cref="animatorType"/>.
/// Disabling cancels everything pending; enabling again starts the sequence over.
/// </summary>
public sealed class AnimatorCtrl : Component
{
    public const double SoundDelaySeconds = 6;

    public AnimatorType animatorType;

    /// <summary>The state machines on this object and below it that were active when the component was made.</summary>
    public AnimationStateMachine[] animator = [];

    public AudioSource? AS;

    public float triggerTime;
    public float exitTime;
    public float endTime;

    public Action? onComplete;

    protected override void OnCreate()
    {
        var found = new List<AnimationStateMachine>();
        Object.GetComponentsInChildren(found, includeInactive: false);
        animator = found.ToArray();
    }

    protected override void OnEnable()
    {
        CallLater(nameof(TriggerEvent), triggerTime);
        CallLater(nameof(PlayAudio), SoundDelaySeconds);
    }

    protected override void OnDisable() => CancelCalls();

    public void PlayAudio() => AS?.Play();

    private void TriggerEvent()
    {
        if (animatorType == AnimatorType.罗盘) SetTriggerOnAll("Loop2");
        CallLater(nameof(ExitEvent), exitTime);
    }

    private void ExitEvent()
    {
        switch (animatorType)
        {
            case AnimatorType.罗盘:
                SetTriggerOnAll("Loop4");
                break;
            case AnimatorType.树:
                SetTriggerOnAll("quit");
                break;
            case AnimatorType.吊脚楼:
                foreach (AnimationStateMachine m in animator) m.SetBool("isQuit", true);
                break;
            case AnimatorType.蝴蝶妈妈:
                break;
        }
        CallLater(nameof(EndEvent), endTime);
    }

    private void EndEvent() => onComplete?.Invoke();

    private void SetTriggerOnAll(string trigger)
    {
        foreach (AnimationStateMachine m in animator) m.SetTrigger(trigger);
    }
}
