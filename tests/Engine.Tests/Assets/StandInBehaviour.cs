using Tarvex.Engine.Animation;
using Tarvex.Engine.Assets;

namespace Tarvex.Engine.Tests.Assets;

/// <summary>
/// Takes the place of the application's animation control, which the engine does not know: it reads the demo
/// package's settings and, when made, notes what its object already carries.
/// </summary>
public sealed class StandInBehaviour : IPackageBehaviour
{
    public static PackageBehaviours Kinds { get; } = new(new StandInBehaviour());

    public string Type => "AnimatorCtrl";

    public object Read(PackageSettings settings, PackageContents contents)
    {
        settings.Only("animatorType", "triggerTime", "exitTime", "endTime");
        return settings.Number("triggerTime", 0, 3600, 0);
    }

    public Component Create(object settings) => new Made { TriggerTime = (double)settings };

    public sealed class Made : Component
    {
        public double TriggerTime { get; init; }
        public string? MachineStateWhenMade { get; private set; }
        public bool AnimationWhenMade { get; private set; }

        protected override void OnCreate()
        {
            MachineStateWhenMade = GetComponent<AnimationStateMachine>()?.CurrentState;
            AnimationWhenMade = GetComponent<ModelAnimation>() is not null;
        }
    }
}
