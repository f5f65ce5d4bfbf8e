namespace Tessaly.Desktop.Settings;

/// <summary>
/// A settings section whose bound values need more than a type check. The loader calls
/// <see cref="Check"/> once every layer is merged, and refuses to start on any problem.
/// </summary>
internal interface ICheckedSettings
{
    IEnumerable<SettingProblem> Check();
}
