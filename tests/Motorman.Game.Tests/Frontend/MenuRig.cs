using Motorman.Catalogue;
using Motorman.Engine;
using Motorman.Engine.UI;
using Motorman.Frontend;
using Motorman.Run;

namespace Motorman.Game.Tests.Frontend;

/// <summary>
/// The menu scene on a headless host of its own, over a stand-in catalogue (a manager with its game
/// information), rebuilt by <see cref="Start"/> as a return from a run rebuilds it.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public const string Scene = "MenuUnderTest";
    public readonly HeadlessHost host;
    public readonly SettingsStore store;

    static MenuRig()
    {
        MenuScene.RegisterBuiltInScreens();
        SceneManager.Register(Scene, () =>
        {
            if (EngineObject.FindObjectOfType<AllAssetManager>() == null)
            {
                var go = new GameObject("AllAssetManager");
                EngineObject.DontDestroyOnLoad(go);
                var manager = go.AddComponent<AllAssetManager>();
                manager.gameInfo = new GameObject("gameinfo");
                manager.gameInfo.transform.SetParent(go.transform, false);
            }
            MenuScene.Build();
        });
    }

    /// <param name="installed">The store of a game that has run before (its one-time clearing done), without
    /// the news server, so that nothing is fetched.</param>
    public MenuRig(bool installed = true, SettingsStore? store = null)
    {
        this.store = store ?? SettingsStore.InMemory();
        if (installed)
        {
            this.store.SetInt("gameVersionClear", 1);
            this.store.SetString(MenuLinks.GameServer, "none");
        }
        host = new HeadlessHost(new EngineOptions { seed = 1, settings = this.store });
    }

    public UIManager ui => MenuDovrane.uiManager ?? throw new InvalidOperationException("the menus have not started");

    /// <summary>One front-end start: the scene loaded and its set-up run.</summary>
    public UIManager Start()
    {
        host.runtime.LoadSceneNow(Scene);
        host.RunFrames(2);
        return ui;
    }

    /// <summary>Past the main menu's half-second before its buttons answer.</summary>
    public void Settle() => host.RunSeconds(0.6f);

    public void Click(Selectable? widget)
    {
        Assert.NotNull(widget);
        Assert.True(UiEventSystem.current!.Click(widget!), $"{widget!.gameObject.name} would not take a press");
        host.RunFrames(1);
    }

    public void Press(KeyCode key)
    {
        host.input.PressKey(key);
        host.RunFrames(2);
    }

    public void Dispose() => host.Dispose();
}
