namespace Motorman.Services;

/// <summary>
/// Reminders the game could ask the system to show later. On the desktop there are none: every operation
/// does nothing, sends nothing and keeps nothing, and a scheduled notification gets the id 0 (none).
/// </summary>
public sealed class PushNotification : Component
{
    /// <summary>Would schedule a notice <paramref name="delaySeconds"/> from now; schedules nothing and gives 0.</summary>
    public int scheduleNotification(string title, string text, float delaySeconds) => 0;

    public void cancelNotification(int id) { }

    public void cancelAllNotifications() { }
}
