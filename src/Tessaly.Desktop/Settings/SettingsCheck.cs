namespace Tessaly.Desktop.Settings;

/// <summary>
/// The checks of the settings the window does not need (addresses, ranges of the kit's sections), left
/// to run on a worker while the window opens hidden. The window is shown only once they have passed;
/// when they fail, the program stops with their messages, as if they had been made at once.
/// </summary>
internal sealed class SettingsCheck
{
    private readonly Task<List<string>> _problems;
    private bool _told;

    public SettingsCheck(Task<List<string>> problems) => _problems = problems;

    /// <summary>Checks with nothing left to do.</summary>
    public static SettingsCheck None() => new(Task.FromResult(new List<string>()));

    /// <summary>Waits for the checks; true when they found nothing.</summary>
    public bool Wait() => _problems.GetAwaiter().GetResult().Count == 0;

    /// <summary>Waits for the checks; when they found problems, writes them to <paramref name="error"/> (once) and returns false.</summary>
    public bool Passed(TextWriter error)
    {
        var problems = _problems.GetAwaiter().GetResult();
        if (problems.Count == 0)
            return true;
        if (!_told)
        {
            _told = true;
            SettingsLoader.Refuse(problems, error, out _);
        }
        return false;
    }
}
