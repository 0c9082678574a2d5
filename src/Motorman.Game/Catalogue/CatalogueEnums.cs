namespace Motorman.Catalogue;

// Catalogue content, the bundle server's entries and the installer all store these numbers:
// an enumerator's value must never change once shipped.

public enum AssetBundleType
{
    engine = 0,
    chapter = 1,
    sound = 2,
    route = 3,
    express = 4,
    none = 5,
}

public enum DownloadState
{
    built_in = 0,
    not_downloaded = 1,
    fully_downloaded = 2,
}

public enum CheckResult
{
    not_downloaded = 0,
    downloaded = 1,
    update_available = 2,
}

/// <summary>How long a loaded bundle is kept open.</summary>
public enum BundleType
{
    Permanent = 0,
    Temporary = 1,
    Manual = 2,
}

public enum AssetDownloadState
{
    Downloading = 0,
    Not_downloading = 1,
}

public enum JobType
{
    Passenger = 0,
    Goods = 1,
    Mixed = 2,
    Shunting = 3,
}

/// <summary>Traction of an engine, in the railway's own class letters: diesel, DC electric, AC electric.</summary>
public enum MotiveType
{
    D = 0,
    C = 1,
    A = 2,
}

public enum CoachType
{
    Passenger = 0,
    Goods = 1,
}

public enum ExpressType
{
    important = 0,
    oridinary = 1,
}

public enum States
{
    AllStates = 0,
    Chennai = 1,
    Mumbai = 2,
}

// Content refers to this type by its lower-case name.
#pragma warning disable CS8981
public enum category
{
    environment = 0,
    train = 1,
    addlTrain = 2,
}
#pragma warning restore CS8981
