/*
 * Checks how an asset package reads the JSON kept under "tarvex" in a model's scene extras, and
 * what it builds from it. Small helpers write state machines as single-quoted JSON, which is
 * turned into real JSON and packed into a cube model. AssetPackage.FromBytes then either returns a
 * package or throws InvalidDataException, and two sets of cases cover the two outcomes. Other
 * tests go on to instantiate the package in a headless scene and step frames, to see machine, clip
 * and behaviour work together. The last test damages a good description at random and accepts only
 * those same two outcomes.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tarvex.Engine.Animation;
using Tarvex.Engine.Assets;
using Tarvex.Engine.Hosting;
using Tarvex.Sandbox.Content;

namespace Tarvex.Engine.Tests.Assets;

public sealed class PackageDescriptionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each case gets its own host
    /// and scene, released by Dispose.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A cube package whose scene extras carry <paramref name="description"/> (single quotes for double).</summary>
    private static byte[] Cube(string description) =>
        ModelGlb.Cube(sceneExtras: new JsonObject { ["tarvex"] = JsonNode.Parse(description.Replace('\'', '"')) });

    /// <summary>A machine of states that all play "Bounce", with two triggers and three bools to use.</summary>
    private static string Machine(string states, string transitions) =>
        "{'stateMachine':{'states':[" + string.Join(",", states.Split(',').Select(s => $"{{'name':'{s}','clip':'Bounce'}}")) + "]," +
        "'parameters':[{'name':'t','kind':'trigger'},{'name':'u','kind':'trigger'},{'name':'p','kind':'bool'},{'name':'q','kind':'bool','value':true},{'name':'r','kind':'bool'}]," +
        "'transitions':[" + transitions + "]}}";

    /// <summary>
    /// Writes one transition. A null from leaves the key out, which the cases use for a transition
    /// from any state, and empty conditions give an empty list, so the transition holds at once.
    /// Several conditions must come already joined by commas.
    /// </summary>
    private static string T(string? from, string to, string conditions = "") =>
        "{" + (from is null ? "" : $"'from':'{from}',") + $"'to':'{to}','conditions':[" + conditions + "]}";

    /// <summary>
    /// The value is spelled out because bool.ToString gives "True", which is not JSON.
    /// </summary>
    private static string C(string parameter, bool value = true) => $"{{'parameter':'{parameter}','value':{(value ? "true" : "false")}}}";

    /// <summary>
    /// Follows one instance from creation through two state changes, checking the cube's actual
    /// pose as well as the names, so a machine that changes state without driving the player would
    /// fail.
    /// </summary>
    [Fact]
    public void The_demo_package_brings_its_machine_and_behaviour_and_the_clip_follows_the_state()
    {
        var package = AssetPackage.FromBytes(ModelGlb.Cube(size: 0.2f), "cube.lk", StandInBehaviour.Kinds);
        SceneObject model = package.Instantiate(_host.Scene, _host.Scene.CreateObject("Models"));
        var machine = model.GetComponent<AnimationStateMachine>()!;
        var animation = model.GetComponent<ModelAnimation>()!;
        var made = model.GetComponent<StandInBehaviour.Made>()!;
        SceneObject cube = model.Find("Base/Cube")!;

        // The behaviour is made last, with its settings, and finds the machine and the player already there.
        Assert.Equal((ModelGlb.TriggerSeconds, ModelGlb.ClipName, true), (made.TriggerTime, made.MachineStateWhenMade, made.AnimationWhenMade));
        // Sorted first, so the test does not depend on the order in which the parameters are
        // declared.
        Assert.Equal(["Loop2", "Loop4"], machine.Parameters.Select(p => p.Name).Order());
        _host.StepSeconds(0.5);
        Assert.Equal(ModelGlb.ClipName, animation.Playing);
        Assert.True(cube.Transform.LocalPosition.Y > 0.1f + 0.01f, "bouncing");

        machine.SetTrigger("Loop2");
        // Both the machine's state and the player's clip must have changed within these two
        // frames.
        _host.StepFrames(2);
        Assert.Equal((ModelGlb.SecondClipName, ModelGlb.SecondClipName), (machine.CurrentState, animation.Playing));
        // The two frames above have already moved the clip on, so only the rest of the quarter is
        // stepped. A 2 s clip standing at 0.02 s would be stepped 0.48 s, to land on 0.5 s.
        _host.StepSeconds(ModelGlb.ClipSeconds / 4 - animation.ClipTime);
        // A quarter of the way the cube has turned a quarter, resting where the bounce started.
        Assert.Equal(0.1f, cube.Transform.LocalPosition.Y, 3);
        // A quarter turn about Y carries +Z onto +X. The height alone could not show that the
        // second clip is turning the cube.
        Assert.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, cube.Transform.LocalRotation), new Vector3Comparer(1e-3f));

        machine.SetTrigger("Loop4");
        _host.StepFrames(2);
        Assert.Equal(ModelGlb.ClipName, animation.Playing);
        // The time must be close to zero, so neither the other clip's position nor this clip's
        // earlier run may be carried over.
        Assert.True(animation.ClipTime < 0.05, "entering a state starts its clip over");
    }

    /// <summary>
    /// The trigger is set on one of two instances of the same package. If they shared a machine,
    /// the second would change clip too.
    /// </summary>
    [Fact]
    public void Each_instance_has_its_own_machine_and_a_package_without_a_description_has_none()
    {
        var package = AssetPackage.FromBytes(ModelGlb.Cube(), "cube.lk", StandInBehaviour.Kinds);
        SceneObject a = package.Instantiate(_host.Scene, null), b = package.Instantiate(_host.Scene, null);
        a.GetComponent<AnimationStateMachine>()!.SetTrigger("Loop2");
        _host.StepFrames(2);
        Assert.Equal(ModelGlb.SecondClipName, a.GetComponent<ModelAnimation>()!.Playing);
        Assert.Equal(ModelGlb.ClipName, b.GetComponent<ModelAnimation>()!.Playing);

        // The extras hold only another key, so nothing is read from them and no behaviour registry
        // is needed.
        SceneObject plain = AssetPackage.FromBytes(ModelGlb.Cube(sceneExtras: new JsonObject { ["other tool"] = 1 }), "plain.lk").Instantiate(_host.Scene, null);
        Assert.Null(plain.GetComponent<AnimationStateMachine>());
        _host.StepFrames(1);
        // The player starts this clip without any machine to tell it to.
        Assert.Equal(ModelGlb.ClipName, plain.GetComponent<ModelAnimation>()!.Playing);
    }

    // Rounds that end, or that need a trigger each time round, and machines whose choice order breaks a round.
    public static TheoryData<string, string> Sound() => new()
    {
        { "a trigger on each way round", Machine("A,B", T("A", "B", C("t")) + "," + T("B", "A", C("u"))) },
        { "one trigger in a round of bools", Machine("A,B,C", T("A", "B", C("p")) + "," + T("B", "C") + "," + T("C", "A", C("t"))) },
        { "a bool both ways: it cannot hold both", Machine("A,B", T("A", "B", C("p")) + "," + T("B", "A", C("p", false))) },
        { "a transition that can never hold", Machine("A,B", T("A", "B", C("p") + "," + C("p", false)) + "," + T("B", "A")) },
        { "a state passed through", Machine("A,B", T("A", "B")) },
        { "from any state to one, which stays", Machine("A,B,C", T(null, "C")) },
        { "any state first: the round is never walked", Machine("A,B,X", T(null, "X") + "," + T("A", "B") + "," + T("B", "A")) },
        { "re-entering a state needs its trigger", Machine("A", T("A", "A", C("t"))) },
    };

    /// <summary>
    /// A machine is sound when no setting of its bools lets it change state frame after frame
    /// without a trigger. With A to B on p and B to A on not p, either value of p leaves it resting
    /// in one state. With A to B on p, B to C at once and C to A on t, it waits in C for the
    /// trigger. An unconditional any-state transition to C also passes, so being in C already does
    /// not count as a round.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sound))]
    public void A_sound_machine_opens(string what, string description)
    {
        // No registry is passed, as these descriptions name no behaviours.
        var package = AssetPackage.FromBytes(Cube(description), "ok.lk");
        Assert.True(package.Description.StateMachine is not null, what);
    }

    // What is wrong, the description, and a piece of the message that says so.
    public static TheoryData<string, string, string> Broken()
    {
        // The size cases go one past each limit: 65 states, 257 transitions, 17 conditions, 9
        // behaviours and a name of 129 characters. The rounds are judged over possible bool
        // values, not just the starting ones: p and q can both be true, so A to B on p and B to A
        // on q is refused. With r false the any-state way to X is closed, which leaves A and B
        // taking turns.
        var data = new TheoryData<string, string, string>
        {
            { "a clip the package lacks", "{'stateMachine':{'states':[{'name':'Fly','clip':'Fly'}]}}", "clip \"Fly\", which the package does not have" },
            { "a state without a clip", "{'stateMachine':{'states':[{'name':'Bounce'}]}}", "\"clip\" is missing" },
            { "two states of a name", Machine("A,A", ""), "a second state \"A\"" },
            { "no states", "{'stateMachine':{'states':[]}}", "at least one state" },
            { "a start that is not a state", "{'stateMachine':{'states':[{'name':'A','clip':'Spin'}],'start':'Z'}}", "start state \"Z\"" },
            { "a transition to nowhere", Machine("A", T("A", "Z", C("t"))), "goes to \"Z\"" },
            { "a transition from nowhere", Machine("A", T("Z", "A", C("t"))), "leaves \"Z\"" },
            { "a condition on no parameter", Machine("A,B", T("A", "B", C("nope"))), "no parameter \"nope\"" },
            { "a trigger waited for as false", Machine("A,B", T("A", "B", C("t", false))), "can only be waited for" },
            { "a trigger with a value", "{'stateMachine':{'states':[{'name':'A','clip':'Spin'}],'parameters':[{'name':'t','kind':'trigger','value':true}]}}", "no starting value" },
            { "a parameter of no kind", "{'stateMachine':{'states':[{'name':'A','clip':'Spin'}],'parameters':[{'name':'t','kind':'float'}]}}", "\"kind\" is none of" },
            { "a misspelt key", "{'stateMachine':{'states':[{'name':'A','clip':'Spin'}],'transitons':[]}}", "unknown key \"transitons\"" },
            { "states that are no list", "{'stateMachine':{'states':{'name':'A'}}}", "\"states\" is not a list" },
            { "a machine that is no object", "{'stateMachine':[1]}", "stateMachine is not a JSON object" },
            { "a name with a control character", "{'stateMachine':{'states':[{'name':'A\\u0007','clip':'Spin'}]}}", "control character" },
            { "a name too long", "{'stateMachine':{'states':[{'name':'" + new string('n', 129) + "','clip':'Spin'}]}}", "1 to 128 characters" },
            { "a behaviour nobody knows", "{'behaviours':[{'type':'RunScript','settings':{'path':'/bin/sh'}}]}", "no behaviour \"RunScript\"" },
            { "two states taking turns", Machine("A,B", T("A", "B") + "," + T("B", "A")), "A → B → A would change every frame" },
            { "a state re-entered every frame", Machine("A", T("A", "A")), "A → A" },
            { "a round of bools that hold together", Machine("A,B", T("A", "B", C("p")) + "," + T("B", "A", C("q"))), "while p is true, q is true" },
            { "a round once a bool is off", Machine("A,B,X", T(null, "X", C("r")) + "," + T("A", "B") + "," + T("B", "A")), "while r is false" },
            { "two any-state ways", Machine("A,B", T(null, "A") + "," + T(null, "B")), "would change every frame" },
            { "more states than allowed", Machine(string.Join(",", Enumerable.Range(0, 65).Select(i => "s" + i)), ""), "more than 64" },
            { "more transitions than allowed", Machine("A,B", string.Join(",", Enumerable.Repeat(T("A", "B", C("t")), 257))), "more than 256" },
            { "more conditions than allowed", Machine("A,B", T("A", "B", string.Join(",", Enumerable.Repeat(C("t"), 17)))), "more than 16" },
            { "more behaviours than allowed", "{'behaviours':[" + string.Join(",", Enumerable.Repeat("{'type':'AnimatorCtrl'}", 9)) + "]}", "more than 8" },
        };
        // Nine bools deciding transitions without triggers: more settings than the check tries.
        var bools = string.Join(",", Enumerable.Range(0, 9).Select(i => $"{{'name':'b{i}','kind':'bool'}}"));
        // Every transition here runs from A to B and none leads back, so there is no round to find
        // and the number of bools alone causes the refusal. Nine bools have 512 settings, eight
        // have 256.
        data.Add("too many deciding bools", "{'stateMachine':{'states':[{'name':'A','clip':'Spin'},{'name':'B','clip':'Spin'}],'parameters':[" + bools + "],'transitions':[" +
            string.Join(",", Enumerable.Range(0, 9).Select(i => T("A", "B", C("b" + i)))) + "]}}", "more than 8");
        return data;
    }

    /// <summary>
    /// The registry is passed so that the behaviour cases fail for their own reason: nine known
    /// behaviours are refused for their number, not as unknown types.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_description_refuses_the_package_saying_why(string what, string description, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => AssetPackage.FromBytes(Cube(description), "bad.lk", StandInBehaviour.Kinds));
        // Assert.True is used so that a failure shows the case and the whole message.
        Assert.True(e.Message.Contains(reason), $"{what}: {e.Message}");
        // The message must open with the name given to FromBytes and the key at fault, so that a
        // user can tell which package to mend.
        Assert.StartsWith("bad.lk: tarvex", e.Message);
    }

    /// <summary>
    /// The cube's default description names the "AnimatorCtrl" behaviour, so loading it without a
    /// registry must fail and say that none are known.
    /// </summary>
    [Fact]
    public void Without_the_registry_the_demo_package_is_refused_for_its_behaviour()
    {
        var e = Assert.Throws<InvalidDataException>(() => AssetPackage.FromBytes(ModelGlb.Cube(), "cube.lk"));
        Assert.Contains("no behaviour \"AnimatorCtrl\" is known here (known: none)", e.Message);
    }

    /// <summary>
    /// Any exception other than InvalidDataException escapes the catch and fails the test, whether
    /// it comes from loading, instantiating or destroying.
    /// </summary>
    [Fact]
    public void Random_damage_to_a_description_opens_or_is_refused_but_never_fails_otherwise()
    {
        // Values of the wrong type, out of range or empty, along with one usable clip name, so
        // that some replacements still make a valid description.
        JsonNode[] odd = [JsonValue.Create(-1), JsonValue.Create(1e308), JsonValue.Create(""), JsonValue.Create("Spin"), JsonValue.Create(true), new JsonArray(), new JsonObject(), JsonValue.Create(0.5)];
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(12);
        int opened = 0;
        for (int round = 0; round < 300; round++)
        {
            // Damage changes the tree in place, so each round needs a fresh description.
            JsonObject description = ModelGlb.Description();
            // One to three damages a round.
            for (int k = 1 + random.Next(3); k > 0; k--) Damage(description, random, odd);
            try
            {
                var package = AssetPackage.FromBytes(ModelGlb.Cube(sceneExtras: description), "fuzz.lk", StandInBehaviour.Kinds);
                package.Instantiate(_host.Scene, null).Destroy();
                opened++;
            }
            catch (InvalidDataException)
            {
            }
        }
        // Runs frames after all the instantiating and destroying, so that anything left behind by
        // it would show.
        _host.StepFrames(2);
        // Both outcomes must occur. If all 300 rounds opened, or none did, the damage would be too
        // weak or too strong to test anything.
        Assert.InRange(opened, 1, 299);
    }

    /// <summary>Replaces or removes one value somewhere in the tree, or adds a stray key.</summary>
    private static void Damage(JsonNode root, Random random, JsonNode[] odd)
    {
        // Only objects and arrays are collected, since a plain value is replaced or removed
        // through the container that holds it.
        var containers = new List<JsonNode>();
        void Walk(JsonNode? n)
        {
            if (n is JsonObject o) { containers.Add(o); foreach (var (_, v) in o) Walk(v); }
            else if (n is JsonArray a) { containers.Add(a); foreach (var v in a) Walk(v); }
        }
        // The root is an object and is added first, so the list has at least one entry to pick
        // from.
        Walk(root);
        JsonNode target = containers[random.Next(containers.Count)];
        // A JsonNode can have only one parent, so putting the shared node itself into a second
        // tree would throw.
        JsonNode value = odd[random.Next(odd.Length)].DeepClone();
        switch (target)
        {
            // A filled object loses a key a quarter of the time (3/4 × 1/3), has a value replaced
            // half the time (3/4 × 2/3) and gets a stray key in the remaining quarter.
            case JsonObject o when o.Count > 0 && random.Next(4) > 0:
                string key = o.Select(kv => kv.Key).ElementAt(random.Next(o.Count));
                if (random.Next(3) == 0) o.Remove(key);
                else o[key] = value;
                break;
            // Reached by empty objects as well, which have no key to change.
            case JsonObject o:
                o["stray" + random.Next(3)] = value;
                break;
            case JsonArray a when a.Count > 0:
                if (random.Next(3) == 0) a.RemoveAt(random.Next(a.Count));
                else a[random.Next(a.Count)] = value;
                break;
            // An empty array has nothing to replace or remove, so it gains an element.
            case JsonArray a:
                a.Add(value);
                break;
        }
    }

    /// <summary>
    /// Compares by distance, because a rotated vector carries rounding error and would rarely match
    /// exactly.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must therefore share a hash code, which
        /// a constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
