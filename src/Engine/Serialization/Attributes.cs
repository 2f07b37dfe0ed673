namespace HeritageTour.Engine.Serialization;

/// <summary>Saves a private or protected field or property of a component (public ones are saved anyway).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Keeps a public field or property out of scene files and copies.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class DontSerializeAttribute : Attribute;
