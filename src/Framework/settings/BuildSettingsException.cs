namespace Prismel;

/// <summary>The build settings file or one of its values is missing or malformed. Messages never carry a value.</summary>
public sealed class BuildSettingsException(string message) : Exception(message);
