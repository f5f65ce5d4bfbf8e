namespace Tessaly.Platform;

/// <summary>The system's share sheet: hands a text and its subject to an app the player picks. Nothing comes back.</summary>
public interface IShareSheet
{
    void Share(string text, string subject);
}
