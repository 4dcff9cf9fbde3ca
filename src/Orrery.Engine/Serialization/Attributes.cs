namespace Orrery.Engine.Serialization;

/// <summary>Marks a non-public field (or a property) as part of what templates and scenes store.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializedAttribute : Attribute
{
}

/// <summary>Keeps a public field out of templates, scenes and clones.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSerializedAttribute : Attribute
{
}

/// <summary>Gives a component type a short name for templates besides its full name.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ComponentNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>A component that stores extra values of its own in the "transform" or component node.</summary>
public interface ICustomSerialized
{
    void ReadCustom(System.Text.Json.Nodes.JsonObject node, TemplateReader reader);

    void CopyCustomFrom(Component source);
}
