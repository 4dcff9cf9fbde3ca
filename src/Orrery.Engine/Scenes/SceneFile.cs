/*
 * Turns scene JSON into a list of root nodes and later builds live objects from them. Parse checks
 * only the outer shape, FindUnknownTypes walks the node trees for component names that
 * ComponentTypes cannot resolve, and Build creates the objects. SceneManagerState calls them in
 * that order: Parse may run on a worker thread, the other two run when the scene is activated.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Orrery.Engine.Serialization;

namespace Orrery.Engine.Scenes;

/// <summary>A parsed scene file: its root objects in the object format.</summary>
public sealed class SceneFile
{
    public const string FormatName = "orrery-scene/1";

    private SceneFile(string name, List<JsonObject> roots)
    {
        Name = name;
        Roots = roots;
    }

    public string Name { get; }

    internal List<JsonObject> Roots { get; }

    /// <summary>Parses a scene file. Any thread. Throws <see cref="TemplateFormatException"/> on malformed input.</summary>
    public static SceneFile Parse(string json, string name)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new TemplateFormatException($"scene {name}: not valid JSON: {ex.Message}");
        }

        // The JSON text null parses to a null node, which fails the first test here and is
        // reported like any wrong format.
        if (node is not JsonObject obj || obj["format"]?.GetValue<string>() != FormatName || obj["objects"] is not JsonArray objects)
        {
            throw new TemplateFormatException($"scene {name}: not a scene file (expected \"format\": \"{FormatName}\" and an \"objects\" array)");
        }

        var roots = new List<JsonObject>();
        foreach (var item in objects)
        {
            roots.Add(item as JsonObject ?? throw new TemplateFormatException($"scene {name}: an entry of \"objects\" is not an object"));
        }

        return new SceneFile(name, roots);
    }

    /// <summary>The component type names used in the file that no loaded assembly defines.</summary>
    internal List<string> FindUnknownTypes()
    {
        var unknown = new List<string>();
        void Walk(JsonObject node)
        {
            if (node["components"] is JsonArray components)
            {
                foreach (var c in components)
                {
                    // Entries without a string type are passed over, not reported. A name used by
                    // five components is listed once, in the order the walk first meets it.
                    if (c?["type"] is JsonValue v && v.TryGetValue<string>(out var typeName) && ComponentTypes.Find(typeName) is null && !unknown.Contains(typeName))
                    {
                        unknown.Add(typeName);
                    }
                }
            }

            if (node["children"] is JsonArray children)
            {
                foreach (var child in children.OfType<JsonObject>())
                {
                    Walk(child);
                }
            }
        }

        Roots.ForEach(Walk);
        return unknown;
    }

    /// <summary>Builds the scene's objects into the engine (main thread), all callbacks run before return.</summary>
    internal List<SceneObject> Build(OrreryEngine engine, Scene scene)
    {
        var reader = new TemplateReader(engine, "scene " + Name);
        var built = new List<SceneObject>();
        foreach (var root in Roots)
        {
            built.Add(reader.BuildTree(root, null));
        }

        // Fields wait until the trees of all roots exist, with one reader shared by them.
        reader.ApplyFields();
        // Every root gets its scene and is registered before the first one is activated, so
        // callbacks run by the activation of one root already find the others in place.
        foreach (var obj in built)
        {
            obj.Scene = scene;
            engine.Lifecycle.RegisterRoot(obj);
        }

        foreach (var obj in built)
        {
            engine.Lifecycle.ActivateNewTree(obj);
        }

        return built;
    }
}
