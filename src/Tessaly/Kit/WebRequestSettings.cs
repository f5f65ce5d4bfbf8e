namespace Tessaly.Kit;

/// <summary>
/// What the publisher sets for the kit's web requests: the deadline of one attempt (covering the whole
/// body), the largest reply read, and the Basic-authentication name and password used when a request
/// names none (empty: no authentication).
/// </summary>
public sealed record WebRequestSettings(TimeSpan Deadline, long MaxResponseBytes, string Username, string Password)
{
    public static WebRequestSettings Default { get; } = new(TimeSpan.FromSeconds(10), 1024 * 1024, string.Empty, string.Empty);

    // Keeps the password out of any log line that prints the settings.
    public override string ToString() =>
        $"WebRequestSettings {{ Deadline = {Deadline}, MaxResponseBytes = {MaxResponseBytes}, Username = {(Username.Length > 0 ? "(set)" : "(empty)")}, Password = {(Password.Length > 0 ? "(set)" : "(empty)")} }}";
}
