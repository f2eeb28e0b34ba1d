namespace Orvanta.Shell.Settings;

/// <summary>One check of one setting: its name as written in the settings file, and what is wrong with its value (null when nothing).</summary>
public sealed record SettingRule(string Name, Func<ShellSettings, string?> Problem);
