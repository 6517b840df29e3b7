namespace Handhold.Engine;

/// <summary>
/// Marks a non-public field as configuration: content files may set it and template copies carry it.
/// Public fields are configuration already.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Marks a public field as run-time state that template copies must not carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedStateAttribute : Attribute;

/// <summary>Marks a reference type that template copies share instead of copying (clips, materials, templates).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SharedAssetAttribute : Attribute;
