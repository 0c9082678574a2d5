namespace Motorman.Platform;

/// <summary>The platform's native notices: a short toast and a modal alert with one button.</summary>
public interface INoticeService
{
    void ShowToast(string text);
    void ShowAlert(string title, string message, string button);
}
