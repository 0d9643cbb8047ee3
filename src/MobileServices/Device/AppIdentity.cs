namespace MobileServices.Device;

/// <summary>
/// Who the running program is: the name the player sees, its application identifier, and
/// whether this is a development build (run from the development tools rather than installed).
/// </summary>
public sealed record AppIdentity(string DisplayName, string Identifier, bool IsDevelopmentBuild = false);
