using System.Collections;
using System.CommandLine;
using System.ComponentModel;
using System.Reflection;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.EnvironmentVariables;
using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.Configuration.Memory;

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
        if (parsed.Errors.Count > 0)
            return Refuse(parsed.Errors.Select(e => e.Message), error, out exitCode);

        // --help and --version: let the library print them.
        if (parsed.Action is not null)
        {
            exitCode = parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }

        var problems = new List<string>();
        var settings = Load(command, command.ToConfiguration(parsed), Path.GetFullPath(settingsFile), problems);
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

    private static LaunchSettings? Load(LaunchCommand command, Dictionary<string, string?> commandLine, string settingsFile, List<string> problems)
    {
        // A folder of that name would be passed over in silence, and its settings with it.
        if (Directory.Exists(settingsFile))
        {
            problems.Add($"Settings file {settingsFile} is a folder; remove it or put the settings in a file of that name.");
            return null;
        }
        IConfigurationRoot configuration;
        try
        {
            configuration = new ConfigurationBuilder()
                .AddJsonFile(settingsFile, optional: true, reloadOnChange: false)
                .AddEnvironmentVariables(EnvironmentPrefix)
                .AddInMemoryCollection(commandLine)
                .Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or JsonException or IOException or UnauthorizedAccessException)
        {
            problems.Add($"Settings file {settingsFile} cannot be read: {Innermost(e).Message}");
            return null;
        }

        using var disposeProviders = configuration as IDisposable;
        var sources = new Sources(configuration, command, settingsFile);

        CheckKeysAndTypes(configuration, sources, problems);
        if (problems.Count > 0)
            return null;

        var settings = new LaunchSettings();
        try
        {
            configuration.Bind(settings);
        }
        catch (InvalidOperationException e)
        {
            // Only reached by section properties of a composite type, which the checks above leave to the binder.
            problems.Add(e.Message);
            return null;
        }

        foreach (var section in Sections)
        {
            if (section.GetValue(settings) is not ICheckedSettings checkedSection)
                continue;
            foreach (var problem in checkedSection.Check())
                problems.Add($"{sources.Describe($"{section.Name}:{problem.Property}")}: {problem.Message}");
        }
        return problems.Count > 0 ? null : settings;
    }

    private static PropertyInfo[] Sections { get; } = typeof(LaunchSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// Every key must name a setting, and every single-valued setting must convert to its type: a typo
    /// or a stray value is reported, never skipped in favour of the default.
    /// </summary>
    private static void CheckKeysAndTypes(IConfigurationRoot configuration, Sources sources, List<string> problems)
    {
        foreach (var (key, _) in configuration.AsEnumerable().Where(pair => pair.Value is not null).OrderBy(pair => pair.Key, StringComparer.OrdinalIgnoreCase))
        {
            var parts = key.Split(ConfigurationPath.KeyDelimiter);
            var section = Sections.FirstOrDefault(s => s.Name.Equals(parts[0], StringComparison.OrdinalIgnoreCase));
            if (section is null)
            {
                problems.Add($"{sources.Describe(key)}: no such setting; the sections are {string.Join(", ", Sections.Select(s => s.Name))}.");
                continue;
            }
            var settable = SettableProperties(section.PropertyType);
            var property = parts.Length > 1 ? settable.FirstOrDefault(p => p.Name.Equals(parts[1], StringComparison.OrdinalIgnoreCase)) : null;
            if (property is null)
            {
                problems.Add($"{sources.Describe(key)}: no such setting; {section.Name} has {string.Join(", ", settable.Select(p => p.Name))}.");
                continue;
            }
            if (!IsSingleValue(property.PropertyType))
                continue;
            if (parts.Length > 2)
            {
                problems.Add($"{sources.Describe(key)}: {section.Name}:{property.Name} takes a single value, not a list or object.");
                continue;
            }
            var text = configuration[key];
            // An empty value would bind as "not given" and quietly mean the default (for Frames: no limit).
            if (string.IsNullOrWhiteSpace(text))
            {
                problems.Add($"{sources.Describe(key)}: is empty; give a value, or leave the setting out.");
                continue;
            }
            // Numbers in decimal only: the converter would also take "0x10" as 16.
            if ((Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType) == typeof(int) && !IsDecimal(text))
            {
                problems.Add($"{sources.Describe(key)}: '{text}' is not {Expected(property.PropertyType)} in decimal digits.");
                continue;
            }
            try
            {
                configuration.GetSection(section.Name).GetValue(property.PropertyType, property.Name);
            }
            catch (InvalidOperationException)
            {
                problems.Add($"{sources.Describe(key)}: '{configuration[key]}' is not {Expected(property.PropertyType)}.");
            }
        }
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

    private static PropertyInfo[] SettableProperties(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.SetMethod is { IsPublic: true }).ToArray();

    private static bool IsSingleValue(Type type) =>
        TypeDescriptor.GetConverter(Nullable.GetUnderlyingType(type) ?? type).CanConvertFrom(typeof(string));

    private static string Expected(Type type)
    {
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying == typeof(int))
            return "a whole number";
        if (underlying == typeof(bool))
            return "true or false";
        if (underlying == typeof(double) || underlying == typeof(float))
            return "a number";
        return $"a value of type {underlying.Name}";
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null)
            e = e.InnerException;
        return e;
    }

    /// <summary>Names a setting as the user wrote it: the option, or the key and the file or variable that set it.</summary>
    private sealed class Sources(IConfigurationRoot configuration, LaunchCommand command, string settingsFile)
    {
        public string Describe(string key)
        {
            // The last provider holding the key is the one whose value won.
            foreach (var provider in configuration.Providers.Reverse())
            {
                if (!provider.TryGet(key, out _))
                    continue;
                return provider switch
                {
                    MemoryConfigurationProvider => command.OptionFor(key) ?? key,
                    EnvironmentVariablesConfigurationProvider => $"{key} (environment variable {VariableFor(key)})",
                    JsonConfigurationProvider => $"{key} (settings file {settingsFile})",
                    _ => key,
                };
            }
            return $"{key} (built-in default)";
        }

        private static string VariableFor(string key)
        {
            var name = EnvironmentPrefix + key.Replace(ConfigurationPath.KeyDelimiter, "__", StringComparison.Ordinal);
            foreach (DictionaryEntry variable in Environment.GetEnvironmentVariables())
            {
                if (variable.Key is string actual && actual.Equals(name, StringComparison.OrdinalIgnoreCase))
                    return actual;
            }
            return name;
        }
    }
}
