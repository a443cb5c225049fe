namespace Switchback.Game.Services;

/// <summary>A deployment setting is missing or of the wrong form; the message names the setting.</summary>
public sealed class SettingsException(string setting, string message) : Exception(message)
{
    /// <summary>The JSON member at fault.</summary>
    public string Setting { get; } = setting;
}
