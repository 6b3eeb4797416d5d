using System.Text.Json.Nodes;
using Tarvex.Engine.Animation;

namespace Tarvex.Engine.Assets;

/// <summary>
/// What a package says about its main object beyond the model: its animation state machine and the behaviours on
/// it. It sits under the key "tarvex" in the glTF extras of the package's scene (the main object); other extras
/// are other tools' and are left alone:
/// <code>
/// "extras": { "tarvex": {
///   "stateMachine": {
///     "states": [ { "name": "Bounce", "clip": "Bounce" }, { "name": "Spin", "clip": "Spin" } ],
///     "start": "Bounce",                                   (the first state when left out)
///     "parameters": [ { "name": "Loop2", "kind": "trigger" }, { "name": "isQuit", "kind": "bool", "value": false } ],
///     "transitions": [ { "from": "Bounce", "to": "Spin", "conditions": [ { "parameter": "Loop2" } ] },
///                      { "to": "Bounce", "conditions": [ { "parameter": "isQuit", "value": true } ] } ] },
///   "behaviours": [ { "type": "AnimatorCtrl", "settings": { ... } } ] } }
/// </code>
/// A transition without "from" is taken from any state. A condition on a trigger holds while it is set; on a bool,
/// while it has "value" (true when left out).
/// </summary>
public sealed class PackageDescription
{
    public const string ExtrasKey = "tarvex";
    public const int MaxStates = 64;
    public const int MaxParameters = 64;
    public const int MaxTransitions = 256;
    public const int MaxConditions = 16;
    public const int MaxBehaviours = 8;

    private PackageDescription(StateMachineDescription? stateMachine, IReadOnlyList<(IPackageBehaviour Kind, object Settings)> behaviours)
    {
        StateMachine = stateMachine;
        Behaviours = behaviours;
    }

    public static PackageDescription Empty { get; } = new(null, []);

    public StateMachineDescription? StateMachine { get; }

    /// <summary>The described behaviours with their settings as their kind read them, in the package's order.</summary>
    public IReadOnlyList<(IPackageBehaviour Kind, object Settings)> Behaviours { get; }

    /// <summary>Reads the description out of a scene's extras; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    internal static PackageDescription Read(JsonNode? extras, PackageContents contents, PackageBehaviours kinds)
    {
        if (extras is not JsonObject all || all[ExtrasKey] is not { } node) return Empty;
        var root = new PackageSettings(node, ExtrasKey);
        root.Only("stateMachine", "behaviours");
        StateMachineDescription? machine = root.Object("stateMachine") is { } m ? ReadMachine(m, contents) : null;
        var behaviours = new List<(IPackageBehaviour, object)>();
        foreach (PackageSettings b in root.Objects("behaviours", MaxBehaviours))
        {
            b.Only("type", "settings");
            string type = b.Name("type");
            IPackageBehaviour kind = kinds.Find(type)
                ?? throw b.Refuse($"no behaviour \"{type}\" is known here (known: {(kinds.Types.Count == 0 ? "none" : string.Join(", ", kinds.Types))})");
            PackageSettings settings = b.Object("settings") ?? new PackageSettings(new JsonObject(), b.Where + ".settings");
            behaviours.Add((kind, kind.Read(settings, contents)));
        }
        return new PackageDescription(machine, behaviours);
    }

    private static StateMachineDescription ReadMachine(PackageSettings m, PackageContents contents)
    {
        m.Only("states", "start", "parameters", "transitions");
        var states = new List<(string, string)>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (PackageSettings s in m.Objects("states", MaxStates))
        {
            s.Only("name", "clip");
            string name = s.Name("name"), clip = s.Name("clip");
            if (!names.Add(name)) throw s.Refuse($"a second state \"{name}\"");
            if (!contents.Clips.Contains(clip)) throw s.Refuse($"the state \"{name}\" plays the clip \"{clip}\", which the package does not have");
            states.Add((name, clip));
        }
        if (states.Count == 0) throw m.Refuse("a state machine needs at least one state");
        string start = m.OptionalName("start") ?? states[0].Item1;
        if (!names.Contains(start)) throw m.Refuse($"the start state \"{start}\" is not one of its states");

        var parameters = new List<(string, AnimationParameterKind, bool)>();
        var kinds = new Dictionary<string, AnimationParameterKind>(StringComparer.Ordinal);
        foreach (PackageSettings p in m.Objects("parameters", MaxParameters))
        {
            p.Only("name", "kind", "value");
            string name = p.Name("name");
            var kind = p.Choice("kind", ["trigger", "bool"], -1) switch
            {
                0 => AnimationParameterKind.Trigger,
                1 => AnimationParameterKind.Bool,
                _ => throw p.Refuse("\"kind\" is missing"),
            };
            if (kind == AnimationParameterKind.Trigger && p.Has("value")) throw p.Refuse("a trigger has no starting value");
            if (!kinds.TryAdd(name, kind)) throw p.Refuse($"a second parameter \"{name}\"");
            parameters.Add((name, kind, p.Flag("value", false)));
        }

        var transitions = new List<(string?, string, AnimationCondition[])>();
        foreach (PackageSettings t in m.Objects("transitions", MaxTransitions))
        {
            t.Only("from", "to", "conditions");
            string? from = t.OptionalName("from");
            string to = t.Name("to");
            if (from is not null && !names.Contains(from)) throw t.Refuse($"it leaves \"{from}\", which is not a state");
            if (!names.Contains(to)) throw t.Refuse($"it goes to \"{to}\", which is not a state");
            var conditions = new List<AnimationCondition>();
            foreach (PackageSettings c in t.Objects("conditions", MaxConditions))
            {
                c.Only("parameter", "value");
                string parameter = c.Name("parameter");
                if (!kinds.TryGetValue(parameter, out AnimationParameterKind kind)) throw c.Refuse($"no parameter \"{parameter}\"");
                bool value = c.Flag("value", true);
                // A trigger is only ever waited for; "while not set" would hold almost always and use nothing up.
                if (kind == AnimationParameterKind.Trigger && !value) throw c.Refuse($"the trigger \"{parameter}\" can only be waited for (value true)");
                conditions.Add(new AnimationCondition(parameter, value));
            }
            transitions.Add((from, to, conditions.ToArray()));
        }
        var description = new StateMachineDescription(states, start, parameters, transitions);
        StateMachineCheck.RefuseRunaways(description, kinds, m);
        return description;
    }
}
