namespace Motorman.BundleServer;

/// <summary>Where the service's bundles come from when it does not serve a folder: the content builders.</summary>
public interface IBundleSource
{
    /// <summary>The server links this source can build, as the catalogue names them.</summary>
    IReadOnlyList<string> ServerLinks { get; }

    /// <summary>The bundle at <paramref name="serverLink"/>, built now; null when the source has none. Called at most
    /// once per link by the service, from any thread.</summary>
    byte[]? Build(string serverLink);
}
