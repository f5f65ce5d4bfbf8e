namespace Tessaly.Desktop.Settings;

/// <summary>A value of one setting that the program refuses to start with.</summary>
/// <param name="Property">The option class's property name, for example "Frames".</param>
/// <param name="Message">What is wrong, starting with the offending value.</param>
internal readonly record struct SettingProblem(string Property, string Message);
