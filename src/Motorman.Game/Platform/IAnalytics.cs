namespace Motorman.Platform;

/// <summary>Whether the analytics can run on this machine, as its dependency check found.</summary>
public enum DependencyStatus { UnavailableOther = 0, Available = 1, UnavailableMissing = 2 }

/// <summary>An analytics sink: named events with at most one parameter. Calls come on the main thread.</summary>
public interface IAnalytics
{
    /// <summary>Checks (and where it can, fixes) what the analytics need; may complete on another thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    void SetCollectionEnabled(bool on);
    void LogEvent(string name);
    void LogEvent(string name, string parameter, string value);
    void LogEvent(string name, string parameter, long value);
}

/// <summary>Whether the machine has a network to reach outside services by.</summary>
public interface INetworkStatus
{
    bool reachable { get; }
}
