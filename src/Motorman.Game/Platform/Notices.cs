using Motorman.Engine;

namespace Motorman.Platform;

/// <summary>
/// Finds the notice service to use: the one registered on the current runtime, else the
/// process-wide default set by the host. Either may be missing (headless runs, tools).
/// </summary>
public static class Notices
{
    private static volatile INoticeService? fallback;

    /// <summary>Process-wide service, for code that runs before or outside a runtime.</summary>
    public static INoticeService? Default
    {
        get => fallback;
        set => fallback = value;
    }

    public static INoticeService? Current => EngineRuntime.Current?.GetService<INoticeService>() ?? fallback;

    /// <summary>Makes <paramref name="service"/> the notice service of <paramref name="runtime"/>.</summary>
    public static void Register(EngineRuntime runtime, INoticeService service)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(service);
        runtime.SetService(service);
    }
}
