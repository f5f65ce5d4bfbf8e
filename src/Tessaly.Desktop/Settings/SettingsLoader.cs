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
    public static LaunchSettings? Parse(string[] args, string settingsFile, TextWriter output, TextWriter error, out int exitCode) =>
        Parse(args, settingsFile, output, error, out exitCode, defer: false, out _);

    /// <summary>
    /// As <see cref="Parse(string[], TextWriter, TextWriter, out int)"/>, but the checks of every section but
    /// <see cref="LaunchSettings.Run"/> are left to <paramref name="later"/>, on a worker, when all else is
    /// in order: they are not needed to open the window, and their first use of the framework's address
    /// parsing takes a while. Whoever opens a window shows it only once <paramref name="later"/> has passed.
    /// </summary>
    internal static LaunchSettings? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode, out SettingsCheck later) =>
        Parse(args, DefaultSettingsFile, output, error, out exitCode, defer: true, out later);

    private static LaunchSettings? Parse(string[] args, string settingsFile, TextWriter output, TextWriter error, out int exitCode, bool defer, out SettingsCheck later)
    {
        later = SettingsCheck.None();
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
        var settings = Load(command, parsed.Values, Path.GetFullPath(settingsFile), problems, defer, ref later);
        if (settings is null)
            return Refuse(problems, error, out exitCode);
        exitCode = 0;
        return settings;
    }

    internal static LaunchSettings? Refuse(IEnumerable<string> problems, TextWriter error, out int exitCode)
    {
        foreach (var problem in problems)
            error.WriteLine(problem);
        error.WriteLine("Run with --help to see the options.");
        exitCode = UsageErrorExitCode;
        return null;
    }

    private static LaunchSettings? Load(LaunchCommand command, Dictionary<string, string> commandLine, string settingsFile, List<string> problems, bool defer, ref SettingsCheck later)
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
        var instances = new object[Sections.Length];
        for (var i = 0; i < Sections.Length; i++)
            instances[i] = Sections[i].GetValue(settings)!;
        var ordered = new List<SettingValue>(merged.Values);
        ordered.Sort((a, b) => StringComparer.OrdinalIgnoreCase.Compare(a.Key, b.Key));
        // Every value is checked before any is set, so that all the problems are told at once.
        foreach (var setting in ordered)
            _ = Check(setting, problems, out _, out _, out _);
        if (problems.Count > 0)
            return null;
        foreach (var setting in ordered)
        {
            if (Check(setting, problems, out var section, out var property, out var value))
                property.SetValue(instances[section], value);
        }

        // The run's own section is checked now (the window needs its size); the others may follow on a worker.
        var run = Array.FindIndex(instances, instance => instance is RunOptions);
        CheckSection(run, instances, merged, problems);
        if (defer && problems.Count == 0)
        {
            later = new SettingsCheck(Task.Run(() => CheckSections(run, instances, merged)));
            return settings;
        }
        problems.Clear();
        problems.AddRange(CheckSections(-1, instances, merged));
        return problems.Count > 0 ? null : settings;
    }

    /// <summary>The problems of every section but <paramref name="skipped"/>, in the order of the sections.</summary>
    private static List<string> CheckSections(int skipped, object[] instances, Dictionary<string, SettingValue> merged)
    {
        var problems = new List<string>();
        for (var i = 0; i < instances.Length; i++)
        {
            if (i != skipped)
                CheckSection(i, instances, merged, problems);
        }
        return problems;
    }

    private static void CheckSection(int section, object[] instances, Dictionary<string, SettingValue> merged, List<string> problems)
    {
        if (section < 0 || instances[section] is not ICheckedSettings checkedSection)
            return;
        foreach (var problem in checkedSection.Check())
        {
            var key = $"{Sections[section].Name}:{problem.Property}";
            var described = merged.TryGetValue(key, out var setting) ? Describe(setting with { Key = key }) : $"{key} (built-in default)";
            problems.Add($"{described}: {problem.Message}");
        }
    }

    private static void Put(Dictionary<string, SettingValue> merged, SettingValue value)
    {
        // The winning layer's spelling of the key is the one reported.
        merged.Remove(value.Key);
        merged[value.Key] = value;
    }

    /// <summary>The sections of <see cref="LaunchSettings"/>.</summary>
    private static PropertyInfo[] Sections { get; } = typeof(LaunchSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>The settings each of <see cref="Sections"/> has (its public, settable properties).</summary>
    private static PropertyInfo[][] Settable { get; } = Array.ConvertAll(Sections, section => SettableProperties(section.PropertyType));

    /// <summary>
    /// Every key must name a setting, and every setting must convert to its type: a typo or a stray value
    /// is reported, never skipped in favour of the default. Gives the section, the setting and the value to set.
    /// </summary>
    private static bool Check(SettingValue setting, List<string> problems, out int section, out PropertyInfo property, out object? value)
    {
        property = null!;
        value = null;
        var parts = setting.Key.Split(KeyDelimiter);
        section = -1;
        for (var i = 0; i < Sections.Length && section < 0; i++)
        {
            if (Sections[i].Name.Equals(parts[0], StringComparison.OrdinalIgnoreCase))
                section = i;
        }
        if (section < 0)
        {
            problems.Add($"{Describe(setting)}: no such setting; the sections are {string.Join(", ", Array.ConvertAll(Sections, s => s.Name))}.");
            return false;
        }
        var name = Sections[section].Name;
        var settable = Settable[section];
        if (parts.Length > 1)
        {
            foreach (var candidate in settable)
            {
                if (property is null && candidate.Name.Equals(parts[1], StringComparison.OrdinalIgnoreCase))
                    property = candidate;
            }
        }
        if (property is null)
        {
            problems.Add($"{Describe(setting)}: no such setting; {name} has {string.Join(", ", Array.ConvertAll(settable, p => p.Name))}.");
            return false;
        }
        if (parts.Length > 2)
        {
            problems.Add($"{Describe(setting)}: {name}:{property.Name} takes a single value, not a list or object.");
            return false;
        }
        var text = setting.Text;
        // An empty value would otherwise quietly mean the default (for Frames: no limit).
        if (string.IsNullOrWhiteSpace(text))
        {
            problems.Add($"{Describe(setting)}: is empty; give a value, or leave the setting out.");
            return false;
        }
        var type = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
        // Numbers in decimal only: no "0x10" for 16.
        if ((type == typeof(int) || type == typeof(long)) && !IsDecimal(text))
        {
            problems.Add($"{Describe(setting)}: '{text}' is not {Expected(type)} in decimal digits.");
            return false;
        }
        if (!TryConvert(type, text, out value))
        {
            problems.Add($"{Describe(setting)}: '{text}' is not {Expected(type)}.");
            return false;
        }
        return true;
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
        var settable = Array.FindAll(section.GetProperties(BindingFlags.Public | BindingFlags.Instance), p => p.SetMethod is { IsPublic: true });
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
