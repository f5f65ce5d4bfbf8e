using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Tessaly.Desktop.Settings;

/// <summary>
/// Reads the launch settings. Layers, each overriding the one before: the defaults written in the
/// option classes, the settings file beside the program (optional), environment variables with the
/// <see cref="EnvironmentPrefix"/>, and the command line. A value that does not fit its setting
/// stops the launch with a message naming the setting and the layer it came from.
/// </summary>
public static class SettingsLoader
{
    public const string SettingsFileName = "tessaly.settings.json";
    public const string EnvironmentPrefix = "TESSALY_";

    /// <summary>Exit code for a command line or setting the program cannot start with.</summary>
    public const int UsageErrorExitCode = 2;

    private const char KeyDelimiter = ':';

    /// <summary>The settings file beside the program.</summary>
    public static string DefaultSettingsFile => Path.Combine(AppContext.BaseDirectory, SettingsFileName);

    /// <summary>
    /// Reads the settings for a launch with <paramref name="args"/> and the settings file beside the program.
    /// Returns null when the program should not go on: then <paramref name="exitCode"/> is the code to exit
    /// with (0 after --help, <see cref="UsageErrorExitCode"/> after a problem written to <paramref name="error"/>).
    /// </summary>
    public static LaunchSettings? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode) =>
        Parse(args, DefaultSettingsFile, output, error, out exitCode);

    /// <summary>As <see cref="Parse(string[], TextWriter, TextWriter, out int)"/>, with the settings file at <paramref name="settingsFile"/>.</summary>
    public static LaunchSettings? Parse(string[] args, string settingsFile, TextWriter output, TextWriter error, out int exitCode)
    {
        var command = new LaunchCommand();
        if (command.OptionWithoutValue(args) is { } missing)
            return Refuse([missing], error, out exitCode);
        var parsed = command.Parse(args);
        if (parsed.ShowHelp)
        {
            command.WriteHelp(output);
            exitCode = 0;
            return null;
        }
        if (parsed.Errors.Count > 0)
            return Refuse(parsed.Errors, error, out exitCode);
        if (parsed.ShowVersion)
        {
            LaunchCommand.WriteVersion(output);
            exitCode = 0;
            return null;
        }

        var problems = new List<string>();
        var settings = Load(command, parsed.Values, Path.GetFullPath(settingsFile), problems);
        if (settings is null)
            return Refuse(problems, error, out exitCode);
        exitCode = 0;
        return settings;
    }

    private static LaunchSettings? Refuse(IEnumerable<string> problems, TextWriter error, out int exitCode)
    {
        foreach (var problem in problems)
            error.WriteLine(problem);
        error.WriteLine("Run with --help to see the options.");
        exitCode = UsageErrorExitCode;
        return null;
    }

    private static LaunchSettings? Load(LaunchCommand command, Dictionary<string, string> commandLine, string settingsFile, List<string> problems)
    {
        // A folder of that name would be passed over in silence, and its settings with it.
        if (Directory.Exists(settingsFile))
        {
            problems.Add($"Settings file {settingsFile} is a folder; remove it or put the settings in a file of that name.");
            return null;
        }
        Dictionary<string, string> file;
        try
        {
            file = SettingsFileReader.Read(settingsFile);
        }
        catch (Exception e) when (e is FormatException or JsonException or IOException or UnauthorizedAccessException)
        {
            problems.Add($"Settings file {settingsFile} cannot be read: {Innermost(e).Message}");
            return null;
        }

        // The merged settings: each key holds the value of the last layer that gives it.
        var merged = new Dictionary<string, SettingValue>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, text) in file)
            Put(merged, new SettingValue(key, text, SettingLayer.SettingsFile, settingsFile));
        foreach (DictionaryEntry variable in Environment.GetEnvironmentVariables())
        {
            if (variable.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                continue;
            var key = name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal);
            Put(merged, new SettingValue(key, variable.Value as string ?? string.Empty, SettingLayer.Environment, name));
        }
        foreach (var (key, text) in commandLine)
            Put(merged, new SettingValue(key, text, SettingLayer.CommandLine, command.OptionFor(key)));

        var settings = new LaunchSettings();
        var sections = Sections.Select(s => (s.Property, Instance: s.Property.GetValue(settings)!, s.Settable)).ToArray();
        var values = new List<(PropertyInfo Property, object Section, object? Value)>();
        var ordered = merged.Values.ToList();
        ordered.Sort((a, b) => StringComparer.OrdinalIgnoreCase.Compare(a.Key, b.Key));
        foreach (var setting in ordered)
        {
            if (Check(setting, sections, problems) is { } found)
                values.Add(found);
        }
        if (problems.Count > 0)
            return null;
        foreach (var (property, section, value) in values)
            property.SetValue(section, value);

        foreach (var (property, instance, _) in sections)
        {
            if (instance is not ICheckedSettings checkedSection)
                continue;
            foreach (var problem in checkedSection.Check())
            {
                var key = $"{property.Name}:{problem.Property}";
                var described = merged.TryGetValue(key, out var setting) ? Describe(setting with { Key = key }) : $"{key} (built-in default)";
                problems.Add($"{described}: {problem.Message}");
            }
        }
        return problems.Count > 0 ? null : settings;
    }

    private static void Put(Dictionary<string, SettingValue> merged, SettingValue value)
    {
        // The winning layer's spelling of the key is the one reported.
        merged.Remove(value.Key);
        merged[value.Key] = value;
    }

    /// <summary>The sections of <see cref="LaunchSettings"/>, each with the settings it has (public, settable).</summary>
    private static (PropertyInfo Property, PropertyInfo[] Settable)[] Sections { get; } =
        [.. typeof(LaunchSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(s => (s, SettableProperties(s.PropertyType)))];

    /// <summary>
    /// Every key must name a setting, and every setting must convert to its type: a typo or a stray value
    /// is reported, never skipped in favour of the default. Returns the converted value to set.
    /// </summary>
    private static (PropertyInfo, object, object?)? Check(SettingValue setting, (PropertyInfo Property, object Instance, PropertyInfo[] Settable)[] sections, List<string> problems)
    {
        var key = setting.Key;
        var parts = key.Split(KeyDelimiter);
        var index = Array.FindIndex(sections, s => s.Property.Name.Equals(parts[0], StringComparison.OrdinalIgnoreCase));
        if (index < 0)
        {
            problems.Add($"{Describe(setting)}: no such setting; the sections are {string.Join(", ", sections.Select(s => s.Property.Name))}.");
            return null;
        }
        var (section, instance, settable) = sections[index];
        var property = parts.Length > 1 ? Array.Find(settable, p => p.Name.Equals(parts[1], StringComparison.OrdinalIgnoreCase)) : null;
        if (property is null)
        {
            problems.Add($"{Describe(setting)}: no such setting; {section.Name} has {string.Join(", ", settable.Select(p => p.Name))}.");
            return null;
        }
        if (parts.Length > 2)
        {
            problems.Add($"{Describe(setting)}: {section.Name}:{property.Name} takes a single value, not a list or object.");
            return null;
        }
        var text = setting.Text;
        // An empty value would otherwise quietly mean the default (for Frames: no limit).
        if (string.IsNullOrWhiteSpace(text))
        {
            problems.Add($"{Describe(setting)}: is empty; give a value, or leave the setting out.");
            return null;
        }
        var type = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
        // Numbers in decimal only: no "0x10" for 16.
        if ((type == typeof(int) || type == typeof(long)) && !IsDecimal(text))
        {
            problems.Add($"{Describe(setting)}: '{text}' is not {Expected(type)} in decimal digits.");
            return null;
        }
        if (!TryConvert(type, text, out var value))
        {
            problems.Add($"{Describe(setting)}: '{text}' is not {Expected(type)}.");
            return null;
        }
        return (property, instance, value);
    }

    private static bool TryConvert(Type type, string text, out object? value)
    {
        var invariant = CultureInfo.InvariantCulture;
        value = null;
        if (type == typeof(string))
            value = text;
        else if (type == typeof(bool) && bool.TryParse(text, out var flag))
            value = flag;
        else if (type == typeof(int) && int.TryParse(text.Trim(), NumberStyles.Integer, invariant, out var whole))
            value = whole;
        else if (type == typeof(long) && long.TryParse(text.Trim(), NumberStyles.Integer, invariant, out var wide))
            value = wide;
        else if (type == typeof(double) && double.TryParse(text.Trim(), NumberStyles.Float, invariant, out var real))
            value = real;
        else if (type == typeof(float) && float.TryParse(text.Trim(), NumberStyles.Float, invariant, out var single))
            value = single;
        else if (type.IsEnum && Enum.TryParse(type, text, ignoreCase: true, out var named))
            value = named;
        return value is not null;
    }

    private static bool IsDecimal(string text)
    {
        var digits = text.AsSpan().Trim();
        if (digits.Length > 0 && digits[0] == '-')
            digits = digits[1..];
        if (digits.Length == 0)
            return false;
        foreach (var c in digits)
        {
            if (c is < '0' or > '9')
                return false;
        }
        return true;
    }

    private static PropertyInfo[] SettableProperties(Type section)
    {
        var settable = section.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.SetMethod is { IsPublic: true }).ToArray();
        foreach (var property in settable)
        {
            var type = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
            if (type != typeof(string) && type != typeof(bool) && type != typeof(int) && type != typeof(long) && type != typeof(double) && type != typeof(float) && !type.IsEnum)
                throw new InvalidOperationException($"The setting {section.Name}.{property.Name} has the type {type.Name}, which settings cannot give.");
        }
        return settable;
    }

    private static string Expected(Type type)
    {
        if (type == typeof(int) || type == typeof(long))
            return "a whole number";
        if (type == typeof(bool))
            return "true or false";
        if (type == typeof(double) || type == typeof(float))
            return "a number";
        return $"a value of type {type.Name}";
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null)
            e = e.InnerException;
        return e;
    }

    /// <summary>Names a setting as the user wrote it: the option, or the key and the file or variable that set it.</summary>
    private static string Describe(SettingValue setting) => setting.Layer switch
    {
        SettingLayer.CommandLine => setting.Name ?? setting.Key,
        SettingLayer.Environment => $"{setting.Key} (environment variable {setting.Name})",
        _ => $"{setting.Key} (settings file {setting.Name})",
    };
}
