/*
 * Turns controller JSON into an AnimatorController in two passes. FromJson parses the text and
 * hands the object to Read, which sets each state's behaviour list aside, lets the TemplateReader
 * fill the plain members, and then builds the behaviours and adds them to their states.
 * ReadBehaviour makes each one from its type name and sets its fields through SerializedMembers.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Orrery.Engine.Serialization;

namespace Orrery.Engine.Animation;

/// <summary>
/// Reads a controller from the object format: the controller's stored members by name, except each state's
/// "Behaviours", a list of { "type": name, "fields": { ... } } whose types derive from <see cref="StateMachineBehaviour"/>.
/// Main thread only; bad input throws <see cref="TemplateFormatException"/>.
/// </summary>
internal static class AnimatorControllerReader
{
    public static AnimatorController FromJson(OrreryEngine engine, string json)
    {
        JsonObject node;
        try
        {
            // Text that parses to an array, a number or null is not a JsonObject and throws here;
            // malformed text raises JsonException, converted below.
            node = JsonNode.Parse(json ?? string.Empty) as JsonObject ?? throw new TemplateFormatException("controller: the text is not a JSON object");
        }
        catch (JsonException ex)
        {
            throw new TemplateFormatException("controller: " + ex.Message);
        }

        return Read(node, new TemplateReader(engine, "controller"));
    }

    public static AnimatorController Read(JsonObject node, TemplateReader reader)
    {
        // The lists are removed from a clone, so the caller's node stays as it was.
        var copy = (JsonObject)node.DeepClone();
        var behaviours = new List<(int State, JsonArray List)>();
        if (copy["States"] is JsonArray stateNodes)
        {
            for (var i = 0; i < stateNodes.Count; i++)
            {
                if (stateNodes[i] is JsonObject stateNode && stateNode["Behaviours"] is JsonArray list)
                {
                    // Behaviours is marked NotSerialized on AnimatorState, so it is taken out
                    // before the general read. The detached array stays usable through the list
                    // variable.
                    stateNode.Remove("Behaviours");
                    behaviours.Add((i, list));
                }
            }
        }

        var controller = (AnimatorController)reader.ReadValue(copy, typeof(AnimatorController), "controller")!;
        foreach (var (stateIndex, list) in behaviours)
        {
            // Relies on the read giving one state per array element, in order: a list found at
            // element 2 goes to States[2].
            var state = controller.States[stateIndex];
            foreach (var item in list)
            {
                state.Behaviours.Add(ReadBehaviour(item, reader, $"controller state \"{state.Name}\""));
            }
        }

        return controller;
    }

    private static StateMachineBehaviour ReadBehaviour(JsonNode? item, TemplateReader reader, string where)
    {
        if (item is not JsonObject obj || obj["type"] is not JsonValue typeValue || !typeValue.TryGetValue<string>(out var typeName))
        {
            throw new TemplateFormatException($"{where}: a behaviour needs a \"type\"");
        }

        var type = StateBehaviourTypes.Find(typeName) ?? throw new TemplateFormatException($"{where}: unknown state behaviour type \"{typeName}\"");
        // Checked first so that a missing public constructor is reported as a format error with
        // its place, not as an exception from Activator.
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new TemplateFormatException($"{where}: {type.Name} has no constructor without arguments");
        }

        var behaviour = (StateMachineBehaviour)Activator.CreateInstance(type)!;
        if (obj["fields"] is JsonObject fields)
        {
            // Without a "fields" object the behaviour keeps the values its constructor gave it.
            foreach (var (key, value) in fields)
            {
                var member = SerializedMembers.Find(type, key) ?? throw new TemplateFormatException($"{where}: {type.Name} has no field \"{key}\"");
                member.Set(behaviour, reader.ReadValue(value, member.Type, $"{type.Name}.{key}"));
            }
        }

        return behaviour;
    }
}
