using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orrery.Engine.Serialization;

/// <summary>
/// An object template: a JSON tree of scene objects with their components and fields (docs/object-format.md).
/// Parsing checks the JSON; instantiation builds the tree. Main thread only.
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    public const string FormatName = "orrery-object/1";

    private readonly JsonObject root;

    private ObjectTemplate(string name, JsonObject root)
    {
        Name = name;
        this.root = root;
    }

    /// <summary>The template's root node (read-only use).</summary>
    public JsonObject RootNode => root;

    /// <summary>Parses a template. Throws <see cref="TemplateFormatException"/> when the text is not one.</summary>
    public static ObjectTemplate Parse(string json, string name)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new TemplateFormatException($"{name}: not valid JSON: {ex.Message}");
        }

        if (node is not JsonObject obj || obj["format"]?.GetValue<string>() != FormatName || obj["root"] is not JsonObject rootNode)
        {
            throw new TemplateFormatException($"{name}: not an object template (expected \"format\": \"{FormatName}\" and a \"root\" object)");
        }

        return new ObjectTemplate(name, rootNode);
    }

    public static ObjectTemplate Parse(byte[] utf8, string name) => Parse(System.Text.Encoding.UTF8.GetString(utf8), name);

    /// <summary>
    /// Builds the template's tree under <paramref name="parent"/>. With <paramref name="worldPositionStays"/> the
    /// template's placement is taken as a world placement; otherwise as local to the parent. Creation and enable
    /// callbacks of the whole tree run before this returns, before any start.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        var engine = OrreryEngine.Current;
        var reader = new TemplateReader(engine, Name);
        var obj = reader.BuildTree(root, null);
        reader.ApplyFields();
        obj.Name += "(Clone)";
        return ObjectFactory.Place(engine, obj, parent, worldPositionStays);
    }
}

/// <summary>Places freshly built trees into the scene and runs their callbacks.</summary>
internal static class ObjectFactory
{
    public static SceneObject Place(OrreryEngine engine, SceneObject obj, Transform? parent, bool worldPositionStays)
    {
        if (parent is not null && !parent.IsDestroyed)
        {
            if (worldPositionStays)
            {
                var position = obj.Transform.LocalPosition;
                var rotation = obj.Transform.LocalRotation;
                var scale = obj.Transform.LocalScale;
                obj.Transform.AttachUnder(parent);
                obj.Transform.Position = position;
                obj.Transform.Rotation = rotation;
                var parentScale = parent.LossyScale;
                obj.Transform.LocalScale = new System.Numerics.Vector3(
                    parentScale.X == 0 ? 0 : scale.X / parentScale.X,
                    parentScale.Y == 0 ? 0 : scale.Y / parentScale.Y,
                    parentScale.Z == 0 ? 0 : scale.Z / parentScale.Z);
            }
            else
            {
                obj.Transform.AttachUnder(parent);
            }

            parent.NotifyChildrenChanged();
        }
        else
        {
            engine.Lifecycle.RegisterRoot(obj);
        }

        engine.Lifecycle.ActivateNewTree(obj);
        return obj;
    }
}
