namespace Motorman.Content.Catalogue;

/// <summary>
/// Catalogue ids of the shipped entries, unique over the five holders. Engines 1 and 2 are the two
/// routes' multiple units: the run start and the engine screen find a route's engine at array index
/// route, and engine 1 is what the settings store's default engine means.
/// </summary>
public static class CatalogueIds
{
    public const int MumbaiEmu = 1;
    public const int ChennaiEmu = 2;
    public const int GoodsElectric = 3;
    public const int ExpressElectric = 4;
    public const int SuperfastElectric = 5;
    public const int GoodsDiesel = 6;

    public const int MumbaiChapter = 11;
    public const int ChennaiChapter = 12;

    public const int MumbaiEmuSound = 21;
    public const int ChennaiEmuSound = 22;
    public const int ExpressElectricSound = 23;
    public const int GoodsDieselSound = 24;

    public const int MumbaiRoute = 31;
    public const int ChennaiRoute = 32;

    public const int MumbaiLocal = 41;
    public const int ChennaiLocal = 42;
    public const int MailExpress = 43;
    public const int SuperfastExpress = 44;
    public const int IntercityExpress = 45;
    public const int NightMail = 46;

    public const int GameInfoContent = 90;
    public const int GameInfoBundle = 91;
}

/// <summary>Names of built-in templates that catalogue entries point at with their <c>local_link</c>.</summary>
public static class BuiltInLinks
{
    /// <summary>The Mumbai multiple unit's engine template (children "EngineModel", "EnginePower", "Coach").</summary>
    public const string MumbaiEmu = "Engines/MumbaiEMU";
    public const string ExpressElectric = "Engines/ExpressElectric";
    public const string SuperfastElectric = "Engines/SuperfastElectric";
    /// <summary>The Mumbai career chapter object.</summary>
    public const string MumbaiChapter = "Chapters/Mumbai";
    /// <summary>The Mumbai route's scenery is part of its own scene rather than a template.</summary>
    public const string MumbaiRoute = "TrackSet0";
    public const string MumbaiEmuSound = "Sounds/MumbaiEMU";
    public const string ExpressElectricSound = "Sounds/ExpressElectric";
}
