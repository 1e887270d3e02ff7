namespace Platform.Json;

/// <summary>
/// Marks a public field as the record's own working state: <see cref="JsonMapper"/> never fills it
/// from JSON (a member of that name is ignored) and never writes it.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class NotMappedAttribute : Attribute
{
}
