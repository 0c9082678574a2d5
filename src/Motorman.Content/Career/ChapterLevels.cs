/*
 * Holds the career's content as plain tables, one per route, with no logic beyond choosing between
 * them. ChapterContent.Build takes a table through Of and turns each offer into an experience
 * object and each level into a GameData; CareerUi.Buttons walks the same table for the menu. Both
 * go by array position, so moving an entry moves its button and its experience together. The
 * tables are built once and shared by all callers, so they are to be read and not written to: a
 * changed element would show up in every later Build.
 */
using Motorman.Content.Catalogue;
using static Motorman.StationEnum;

namespace Motorman.Content.Career;

/// <summary>
/// What each chapter offers: its experiences in display order, each a ladder of three runs that get
/// harder going up (more stops, a later hour, worse weather, a longer line).
/// </summary>
public static class ChapterLevels
{
    /// <summary>
    /// One run. The stations stand in calling order and the first is where the run starts, which is
    /// why ChapterContent.Crews reads them from index 1. A station may occur twice, as on a round
    /// trip, so it cannot serve as a key within a run. The engine is a catalogue id: an id that
    /// matches no engine known to ChapterContent.EngineName raises no error there but leaves the
    /// train's name empty. Record equality compares the array by reference, so two levels with
    /// equal stations still count as different.
    /// </summary>
    public sealed record Level(StationEnum[] stations, TimeOfDay time, Weather weather, int engine);

    /// <summary>
    /// One experience with its ladder. The type does more than label it: it names the experience
    /// object and its button, and picks the thumbnail and the special model, so it should occur
    /// once per chapter. Types without a model, such as Rain, leave modelobject unset. The male and
    /// female numbers are crowd percentages; each pair in the tables adds up to 100, but nothing
    /// here checks it. Keep three levels per offer: the level panel has three indicators and the
    /// button's text starts at "0/3".
    /// </summary>
    public sealed record ExperienceOffer(ExperiencesType type, string title, string description, int male, int female, Level[] levels);

    /// <summary>
    /// Short names that keep the tables readable. Being const, they need catalogue ids that are
    /// compile-time constants too.
    /// </summary>
    const int Emu = CatalogueIds.MumbaiEmu;
    /// <summary>
    /// Used by the first two runs of Fast Service; the other Mumbai experiences keep to the Emu.
    /// </summary>
    const int Express = CatalogueIds.ExpressElectric;
    /// <summary>
    /// Used by the last run of Fast Service alone.
    /// </summary>
    const int Superfast = CatalogueIds.SuperfastElectric;
    /// <summary>
    /// Used by every run of the Chennai table.
    /// </summary>
    const int ChennaiEmu = CatalogueIds.ChennaiEmu;

    /// <summary>
    /// Puts the stations last so that params can gather them, then hands them to Level in its own
    /// order. Each call makes a new array, so no two runs share one. A call with no stations would
    /// compile and give a run with an empty list.
    /// </summary>
    static Level L(TimeOfDay time, Weather weather, int engine, params StationEnum[] stations) => new(stations, time, weather, engine);

    /// <summary>
    /// Each ladder here calls at three stations, then four, then five or six. The hour need not
    /// rise with it: Line Maintenance goes Noon, Morning, Evening. Runs go either way along the
    /// line and may leave out stations, so the list gives the stops and not the stations passed.
    /// The maintenance stations also decide where track crews are made: its three runs give groups
    /// for Byculla, Dadar, Kurla, Ghatkopar, Thane and Dombivli, but none for
    /// Chhatrapati_Shivaji_Terminus, which is only ever a start there.
    /// </summary>
    public static readonly ExperienceOffer[] Mumbai =
    {
        new(ExperiencesType.Early_Morning, "Early Morning", "The first locals leave the terminus before sunrise. The platforms are quiet and the signals glow in the half light.",
            55, 45, new[]
            {
                L(TimeOfDay.Morning, Weather.Clear, Emu, Chhatrapati_Shivaji_Terminus, Byculla, Dadar),
                L(TimeOfDay.Morning, Weather.Fog, Emu, Chhatrapati_Shivaji_Terminus, Byculla, Dadar, Kurla),
                L(TimeOfDay.Morning, Weather.Fog, Emu, Chhatrapati_Shivaji_Terminus, Dadar, Kurla, Ghatkopar, Thane),
            }),
        new(ExperiencesType.Rush_Hour, "Rush Hour", "Office hours at Dadar: every coach is packed and every stop must be exact.",
            60, 40, new[]
            {
                L(TimeOfDay.Morning, Weather.Clear, Emu, Dadar, Kurla, Ghatkopar),
                L(TimeOfDay.Evening, Weather.Clear, Emu, Chhatrapati_Shivaji_Terminus, Byculla, Dadar, Kurla),
                L(TimeOfDay.Evening, Weather.Overcast, Emu, Chhatrapati_Shivaji_Terminus, Byculla, Dadar, Kurla, Ghatkopar, Thane),
            }),
        new(ExperiencesType.Ladies_Only, "Ladies Special", "A ladies' special from the terminus: only women aboard, and a timetable to keep.",
            0, 100, new[]
            {
                L(TimeOfDay.Noon, Weather.Clear, Emu, Chhatrapati_Shivaji_Terminus, Byculla, Dadar),
                L(TimeOfDay.Evening, Weather.Clear, Emu, Chhatrapati_Shivaji_Terminus, Dadar, Kurla, Ghatkopar),
                L(TimeOfDay.Evening, Weather.Overcast, Emu, Chhatrapati_Shivaji_Terminus, Dadar, Kurla, Thane, Dombivli),
            }),
        new(ExperiencesType.Rain, "Monsoon", "Monsoon clouds over the line: the rails are wet and the view ahead is short.",
            55, 45, new[]
            {
                L(TimeOfDay.Noon, Weather.Overcast, Emu, Kurla, Ghatkopar, Thane),
                L(TimeOfDay.Evening, Weather.Overcast, Emu, Dadar, Kurla, Ghatkopar, Thane),
                L(TimeOfDay.Evening, Weather.Fog, Emu, Byculla, Dadar, Kurla, Ghatkopar, Thane, Dombivli),
            }),
        new(ExperiencesType.Last_Local, "Last Local", "The last local of the night to Kalyan. Tired passengers, dark stations, and no train after yours.",
            60, 40, new[]
            {
                L(TimeOfDay.Night, Weather.Clear, Emu, Thane, Dombivli, Kalyan_Junction),
                L(TimeOfDay.Night, Weather.Clear, Emu, Ghatkopar, Thane, Dombivli, Kalyan_Junction),
                L(TimeOfDay.Night, Weather.Fog, Emu, Dadar, Kurla, Ghatkopar, Thane, Dombivli, Kalyan_Junction),
            }),
        new(ExperiencesType.Dabbawala, "Dabbawalas", "The lunch boxes ride in the first coach. Get them to the offices on time.",
            90, 10, new[]
            {
                L(TimeOfDay.Morning, Weather.Clear, Emu, Dadar, Byculla, Chhatrapati_Shivaji_Terminus),
                L(TimeOfDay.Noon, Weather.Clear, Emu, Kurla, Dadar, Byculla, Chhatrapati_Shivaji_Terminus),
                L(TimeOfDay.Noon, Weather.Overcast, Emu, Thane, Ghatkopar, Kurla, Dadar, Chhatrapati_Shivaji_Terminus),
            }),
        new(ExperiencesType.Match_Day, "Match Day", "The home side plays at the stadium: fans fill the coaches, singing all the way.",
            80, 20, new[]
            {
                L(TimeOfDay.Noon, Weather.Clear, Emu, Dadar, Byculla, Chhatrapati_Shivaji_Terminus),
                L(TimeOfDay.Evening, Weather.Clear, Emu, Kurla, Dadar, Byculla, Chhatrapati_Shivaji_Terminus),
                L(TimeOfDay.Night, Weather.Clear, Emu, Chhatrapati_Shivaji_Terminus, Byculla, Dadar, Kurla, Ghatkopar),
            }),
        new(ExperiencesType.Fast_Service, "Fast Service", "A fast train that calls only at the big stations. Hold the limits at speed.",
            55, 45, new[]
            {
                L(TimeOfDay.Noon, Weather.Clear, Express, Chhatrapati_Shivaji_Terminus, Dadar, Thane),
                L(TimeOfDay.Evening, Weather.Clear, Express, Chhatrapati_Shivaji_Terminus, Dadar, Thane, Kalyan_Junction),
                L(TimeOfDay.Night, Weather.Overcast, Superfast, Chhatrapati_Shivaji_Terminus, Dadar, Kurla, Thane, Kalyan_Junction),
            }),
        new(ExperiencesType.Maintenance, "Line Maintenance", "Track crews are at work beside the line. Slow down where they are and pass them safely.",
            55, 45, new[]
            {
                L(TimeOfDay.Noon, Weather.Clear, Emu, Chhatrapati_Shivaji_Terminus, Byculla, Dadar),
                L(TimeOfDay.Morning, Weather.Clear, Emu, Dadar, Kurla, Ghatkopar, Thane),
                L(TimeOfDay.Evening, Weather.Overcast, Emu, Byculla, Dadar, Kurla, Ghatkopar, Thane, Dombivli),
            }),
        new(ExperiencesType.EMU_Shed, "Car Shed", "The car shed off Kurla is busy: its roads are open and empty units come and go.",
            55, 45, new[]
            {
                L(TimeOfDay.Noon, Weather.Clear, Emu, Dadar, Kurla, Ghatkopar),
                L(TimeOfDay.Evening, Weather.Clear, Emu, Byculla, Dadar, Kurla, Ghatkopar),
                L(TimeOfDay.Night, Weather.Clear, Emu, Chhatrapati_Shivaji_Terminus, Dadar, Kurla, Ghatkopar, Thane),
            }),
        new(ExperiencesType.Vendors, "Vendors", "Vendors board with baskets of snacks and toys. Busy coaches, long dwell times.",
            50, 50, new[]
            {
                L(TimeOfDay.Noon, Weather.Clear, Emu, Ghatkopar, Thane, Dombivli),
                L(TimeOfDay.Evening, Weather.Clear, Emu, Kurla, Ghatkopar, Thane, Dombivli),
                L(TimeOfDay.Evening, Weather.Overcast, Emu, Dadar, Kurla, Ghatkopar, Thane, Dombivli, Kalyan_Junction),
            }),
        new(ExperiencesType.Visarjan, "Visarjan", "The festival's last day: an idol rides to the sea with its devotees. Gently does it.",
            60, 40, new[]
            {
                L(TimeOfDay.Evening, Weather.Clear, Emu, Dadar, Byculla, Chhatrapati_Shivaji_Terminus),
                L(TimeOfDay.Evening, Weather.Overcast, Emu, Kurla, Dadar, Byculla, Chhatrapati_Shivaji_Terminus),
                L(TimeOfDay.Night, Weather.Clear, Emu, Thane, Ghatkopar, Kurla, Dadar, Byculla, Chhatrapati_Shivaji_Terminus),
            }),
    };

    /// <summary>
    /// Positions do not match those of the Mumbai table: Line Maintenance has index 5 here and 8
    /// there, so identify an experience by its type. The order of stations in the maintenance runs
    /// shapes the crew model: new stations turn up as Guindy, Tirusulam, Mambalam, Nungambakkam,
    /// Chrompet, and ChapterContent.Crews puts the work sound in after the first three groups,
    /// making it the fourth child. Round Trip repeats stations on purpose of its route, as in
    /// Egmor, Nungambakkam, Egmor.
    /// </summary>
    public static readonly ExperienceOffer[] Chennai =
    {
        new(ExperiencesType.Early_Morning, "Early Morning", "The first train out of Beach before dawn, with the fishing markets waking beside the line.",
            55, 45, new[]
            {
                L(TimeOfDay.Morning, Weather.Clear, ChennaiEmu, Chennai_Beach, Park, Egmor),
                L(TimeOfDay.Morning, Weather.Fog, ChennaiEmu, Chennai_Beach, Park, Egmor, Nungambakkam),
                L(TimeOfDay.Morning, Weather.Fog, ChennaiEmu, Chennai_Beach, Egmor, Mambalam, Guindy, Tirusulam),
            }),
        new(ExperiencesType.Rush_Hour, "Rush Hour", "Offices at Egmore and Park: packed coaches both ways.",
            60, 40, new[]
            {
                L(TimeOfDay.Morning, Weather.Clear, ChennaiEmu, Mambalam, Nungambakkam, Egmor),
                L(TimeOfDay.Evening, Weather.Clear, ChennaiEmu, Park, Egmor, Nungambakkam, Mambalam),
                L(TimeOfDay.Evening, Weather.Overcast, ChennaiEmu, Chennai_Beach, Park, Egmor, Nungambakkam, Mambalam, Guindy),
            }),
        new(ExperiencesType.Ladies_Only, "Ladies Special", "The ladies' special to Tambaram.",
            0, 100, new[]
            {
                L(TimeOfDay.Noon, Weather.Clear, ChennaiEmu, Guindy, Tirusulam, Chrompet),
                L(TimeOfDay.Evening, Weather.Clear, ChennaiEmu, Mambalam, Guindy, Tirusulam, Chrompet),
                L(TimeOfDay.Evening, Weather.Overcast, ChennaiEmu, Egmor, Nungambakkam, Mambalam, Guindy, Chrompet, Tambaram),
            }),
        new(ExperiencesType.Rain, "Northeast Monsoon", "Monsoon runs to Tambaram under low grey skies.",
            55, 45, new[]
            {
                L(TimeOfDay.Noon, Weather.Overcast, ChennaiEmu, Guindy, Tirusulam, Chrompet),
                L(TimeOfDay.Evening, Weather.Overcast, ChennaiEmu, Mambalam, Guindy, Tirusulam, Chrompet, Tambaram),
                L(TimeOfDay.Evening, Weather.Fog, ChennaiEmu, Nungambakkam, Mambalam, Guindy, Tirusulam, Chrompet, Tambaram),
            }),
        new(ExperiencesType.Last_Local, "Last Local", "The last train of the night from Beach to Tambaram.",
            60, 40, new[]
            {
                L(TimeOfDay.Night, Weather.Clear, ChennaiEmu, Tirusulam, Chrompet, Tambaram),
                L(TimeOfDay.Night, Weather.Clear, ChennaiEmu, Guindy, Tirusulam, Chrompet, Tambaram),
                L(TimeOfDay.Night, Weather.Fog, ChennaiEmu, Egmor, Mambalam, Guindy, Tirusulam, Chrompet, Tambaram),
            }),
        new(ExperiencesType.Maintenance, "Line Maintenance", "Crews are relaying track south of Guindy. Slow down where they work.",
            55, 45, new[]
            {
                L(TimeOfDay.Noon, Weather.Clear, ChennaiEmu, Mambalam, Guindy, Tirusulam),
                L(TimeOfDay.Morning, Weather.Clear, ChennaiEmu, Nungambakkam, Mambalam, Guindy, Tirusulam),
                L(TimeOfDay.Evening, Weather.Overcast, ChennaiEmu, Egmor, Nungambakkam, Mambalam, Guindy, Tirusulam, Chrompet),
            }),
        new(ExperiencesType.Vendors, "Vendors", "Flower and snack sellers board at every stop.",
            50, 50, new[]
            {
                L(TimeOfDay.Noon, Weather.Clear, ChennaiEmu, Park, Egmor, Nungambakkam),
                L(TimeOfDay.Evening, Weather.Clear, ChennaiEmu, Egmor, Nungambakkam, Mambalam, Guindy),
                L(TimeOfDay.Evening, Weather.Overcast, ChennaiEmu, Chennai_Beach, Park, Egmor, Mambalam, Guindy, Chrompet),
            }),
        new(ExperiencesType.Match_Day, "Match Day", "Cricket at the stadium near Beach: fans pour in from the south.",
            80, 20, new[]
            {
                L(TimeOfDay.Noon, Weather.Clear, ChennaiEmu, Egmor, Park, Chennai_Beach),
                L(TimeOfDay.Evening, Weather.Clear, ChennaiEmu, Mambalam, Nungambakkam, Egmor, Park),
                L(TimeOfDay.Night, Weather.Clear, ChennaiEmu, Chennai_Beach, Park, Egmor, Nungambakkam, Mambalam, Guindy),
            }),
        new(ExperiencesType.RoundTrip, "Round Trip", "Out and back: run to the end of the line and bring the train home.",
            55, 45, new[]
            {
                L(TimeOfDay.Noon, Weather.Clear, ChennaiEmu, Egmor, Nungambakkam, Egmor),
                L(TimeOfDay.Evening, Weather.Clear, ChennaiEmu, Chrompet, Tambaram, Chrompet, Tirusulam),
                L(TimeOfDay.Night, Weather.Overcast, ChennaiEmu, Guindy, Tirusulam, Chrompet, Tambaram, Chrompet, Guindy),
            }),
    };

    /// <summary>
    /// Any route other than Mumbai gets the Chennai table, so a further Route value would take
    /// Chennai's offers without an error. ChapterContent.Build names its root by the same test, and
    /// CareerUi.LevelPanel sizes its panel by it, so the three have to change together. The array
    /// returned is the shared one, not a copy.
    /// </summary>
    public static ExperienceOffer[] Of(Route route) => route == Route.Mumbai ? Mumbai : Chennai;
}
