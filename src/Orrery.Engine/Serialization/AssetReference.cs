namespace Orrery.Engine.Serialization;

/// <summary>
/// A reference from a template or scene to an asset outside it: by name in the built-in resources, or by
/// bundle name and asset path, optionally to a named part (a sprite of an atlas).
/// </summary>
public sealed record AssetReference(string Asset, string? Bundle, string? Part);

/// <summary>Turns an asset reference into a loaded asset of the requested type, or null when this resolver does not know it.</summary>
public delegate EngineObject? AssetResolver(AssetReference reference, Type requestedType);
