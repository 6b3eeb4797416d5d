/*
 * Loads chapter models through the AR module manager in M and checks what the finished object
 * carries. One test scans chapter 1003 against the test server, then steps the host clock past the
 * control's trigger and exit times to see the state machine and the playing clip change together.
 * The other writes its own package to disk and calls ReLoad directly, with no scan or download
 * before it. Both wait for loadmodel to become false, which marks the end of a load whether or not
 * it succeeded.
 */
using System.Text.Json.Nodes;
using Tarvex.App.AR;
using Tarvex.App.Presentation;
using Tarvex.App.Tests.Server;
using Tarvex.App.Tests.Volumetric;
using Tarvex.Engine;
using Tarvex.Engine.Animation;
using Tarvex.Engine.Assets;
using Tarvex.Sandbox.Content;

namespace Tarvex.App.Tests.AR;

/// <summary>A chapter's model package brings its state machine and animation control, and its clips follow them.</summary>
[Collection(ServerCollection.Name)]
public sealed class ModelPackageAnimationTests(ServerFixture server) : ARTest(server)
{
    [Fact]
    public void The_chapters_model_comes_up_in_its_start_state_and_AnimatorCtrl_moves_it_to_the_second_clip_and_back()
    {
        var scanned = false;
        M.StartInit("1003", () => scanned = true);
        PumpUntil(() => scanned && !M.downloadModule!.ActiveSelf);
        // Passing the delay by 0.05 s comes first, because loadmodel may still be false before
        // then and the next wait would end at once.
        Host.StepSeconds(ARModuleManager.ModelLoadDelaySeconds + 0.05);
        PumpUntil(() => !M.loadmodel);

        var model = M.currentmodel!;
        var machine = model.GetComponent<AnimationStateMachine>()!;
        var ctrl = model.GetComponent<AnimatorCtrl>()!;
        var animation = model.GetComponent<ModelAnimation>()!;
        Assert.Equal([machine], ctrl.animator);
        Assert.Equal((AnimatorType.罗盘, ModelGlb.TriggerSeconds, ModelGlb.ExitSeconds, 0f), (ctrl.animatorType, ctrl.triggerTime, ctrl.exitTime, ctrl.endTime));
        Host.StepFrames(1);
        Assert.Equal((ModelGlb.ClipName, ModelGlb.ClipName), (machine.CurrentState, animation.Playing));

        // The model was made in the frame the load ended; its control counts from then.
        Host.StepSeconds(ModelGlb.TriggerSeconds - 0.2);
        Assert.Equal(ModelGlb.ClipName, animation.Playing);
        // From 0.2 s before the trigger, 0.3 s more lands about 0.1 s after it.
        Host.StepSeconds(0.3);
        Assert.Equal((ModelGlb.SecondClipName, ModelGlb.SecondClipName), (machine.CurrentState, animation.Playing));
        Host.StepSeconds(ModelGlb.ExitSeconds);
        Assert.Equal((ModelGlb.ClipName, ModelGlb.ClipName), (machine.CurrentState, animation.Playing));
    }

    [Fact]
    public void A_package_whose_description_is_bad_is_refused_with_its_reason_and_no_model_is_made()
    {
        using var log = new LogCapture();
        M.id = "described";
        M.path = DataFolder + "/described";
        Directory.CreateDirectory(M.path);
        var description = ModelGlb.Description();
        // The rest of the description stays as built, so this path outside the package is the
        // reason for the refusal.
        description["tarvex"]!["behaviours"]![0]!["settings"]!["sound"] = "/etc/passwd";
        File.WriteAllBytes(M.path + "/described.lk", ModelGlb.Cube(sceneExtras: description));
        var before = M.currentmodel;

        M.ReLoad();
        PumpUntil(() => !M.loadmodel);

        Assert.Same(before, M.currentmodel);
        // The holder still has its one child, so the refused package left no half-built object
        // behind.
        Assert.Equal(1, M.modelMoudle!.ChildCount);
        Assert.Contains(log.Texts(LogLevel.Error), l => l.Contains("did not open") && l.Contains("the sound \"/etc/passwd\" is not in the package"));
    }
}
