/*
 * Pins the numbers behind the catalogue's enums and the fixed table of catalogue slots. The theory
 * takes each enum type with its names listed in number order, and the separate fact asks
 * CatalogueSlots for the template name and store category of every slot index.
 */
using Motorman.Catalogue;

namespace Motorman.Game.Tests.Catalogue;

public class CatalogueEnumTests
{
    // Catalogue entries, bundles and the installer store these numbers: renumbering one silently
    // changes what every shipped entry means.
    public static TheoryData<Type, string[]> Tables => new()
    {
        { typeof(AssetBundleType), new[] { "engine", "chapter", "sound", "route", "express", "none" } },
        { typeof(DownloadState), new[] { "built_in", "not_downloaded", "fully_downloaded" } },
        { typeof(CheckResult), new[] { "not_downloaded", "downloaded", "update_available" } },
        { typeof(BundleType), new[] { "Permanent", "Temporary", "Manual" } },
        { typeof(AssetDownloadState), new[] { "Downloading", "Not_downloading" } },
        { typeof(JobType), new[] { "Passenger", "Goods", "Mixed", "Shunting" } },
        { typeof(MotiveType), new[] { "D", "C", "A" } },
        { typeof(CoachType), new[] { "Passenger", "Goods" } },
        { typeof(ExpressType), new[] { "important", "oridinary" } },
        { typeof(States), new[] { "AllStates", "Chennai", "Mumbai" } },
        { typeof(category), new[] { "environment", "train", "addlTrain" } },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Enumerators_keep_their_names_and_numbers(Type type, string[] names)
    {
        // The count catches a member added to the enum, which the loop below would not visit
        // because it stops at the end of the expected names.
        Assert.Equal(names.Length, Enum.GetValues(type).Length);
        // A name's position is its expected number: for CheckResult, 2 must give
        // "update_available". A number without a member gives null and fails.
        for (int i = 0; i < names.Length; i++) Assert.Equal(names[i], Enum.GetName(type, i));
    }

    [Fact]
    public void Slots_are_fixed_and_name_their_templates()
    {
        Assert.Equal(new[] { "EngineInfo", "CareerInfo", "SoundInfo", "RouteInfo", "ExpressInfo" },
            Enumerable.Range(0, CatalogueSlots.Count).Select(CatalogueSlots.TemplateName));
        // The first four slots map to their own index, while slot 4, ExpressInfo, answers -1.
        Assert.Equal(new[] { 0, 1, 2, 3, -1 }, Enumerable.Range(0, CatalogueSlots.Count).Select(CatalogueSlots.StoreCategory));
    }
}
