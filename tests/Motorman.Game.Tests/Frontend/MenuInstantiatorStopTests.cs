/*
 * Runs the menu start-up and the direct run's catalogue set-up with no templates registered, and
 * checks that both name the missing slot. The first reports through its failure text, the second
 * by an exception.
 */
using Motorman.Catalogue;
using Motorman.Engine;
using Motorman.Frontend;

namespace Motorman.Game.Tests.Frontend;

/// <summary>The menu start-up where the catalogue templates are missing (none is registered in this test project).</summary>
public class MenuInstantiatorStopTests
{
    [Fact]
    public void A_missing_catalogue_template_stops_the_start_up_with_its_name_instead_of_waiting()
    {
        using var host = new HeadlessHost(new EngineOptions { settings = SettingsStore.InMemory() });
        // States the precondition: were a template registered in this process, the start-up would
        // not stop here and the test would prove nothing.
        Assert.False(Templates.IsRegistered(CatalogueSlots.GameInfoAssetBundleTemplate));
        var menu = new GameObject(MenuInstantiator.ObjectName).AddComponent<MenuInstantiator>();
        // The bound turns an endless wait into a failed assert, since RunUntil returns false when
        // the condition is never met.
        Assert.True(host.RunUntil(() => menu.failure != null, 120));
        Assert.Contains(CatalogueSlots.GameInfoAssetBundleTemplate, menu.failure);
        Assert.False(menu.isDone);
        Assert.Null(menu.allAssetManager);
        // The settings were still made ready before the stop.
        Assert.Equal(1, Prefs.GetInt(MenuInstantiator.ClearKey));
        Assert.Equal(1, Prefs.GetInt("camera0"));
    }

    [Fact]
    public void Without_a_template_a_direct_run_s_catalogue_says_which_is_missing()
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<InvalidOperationException>(() => MenuInstantiator.EnsureCatalogue());
        Assert.Contains(CatalogueSlots.GameInfoTemplate, e.Message);
    }
}
