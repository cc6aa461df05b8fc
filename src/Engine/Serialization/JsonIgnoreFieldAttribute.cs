namespace Vornak.Engine;

/// <summary>
/// Keeps a public field or property out of the JSON form. <see cref="NonSerializedAttribute"/>
/// works too on fields; this one also fits properties.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class JsonIgnoreFieldAttribute : Attribute
{
}
