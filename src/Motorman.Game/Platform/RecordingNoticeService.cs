namespace Motorman.Platform;

/// <summary>Keeps every notice instead of showing it, so tests can check what the player would have seen.</summary>
public sealed class RecordingNoticeService : INoticeService
{
    public readonly record struct Alert(string title, string message, string button);

    public List<string> Toasts { get; } = new();
    public List<Alert> Alerts { get; } = new();

    public void ShowToast(string text) => Toasts.Add(text);

    public void ShowAlert(string title, string message, string button) => Alerts.Add(new Alert(title, message, button));
}
