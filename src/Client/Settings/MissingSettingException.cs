namespace Client.Settings;

/// <summary>A setting that this configuration cannot do without is not set; the message names it.</summary>
internal sealed class MissingSettingException(string message) : Exception(message);
