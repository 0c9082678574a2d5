namespace Motorman.Frontend;

/// <summary>Shared menu switches on the menu object "CommonMenu"; the menu start-up calls <see cref="init"/>.</summary>
public sealed class CommonInMenu : Component, IMenuInit
{
    /// <summary>Swiping between tiles is allowed on the menu screens.</summary>
    public bool is_swipe;

    public void init() => is_swipe = true;
}
