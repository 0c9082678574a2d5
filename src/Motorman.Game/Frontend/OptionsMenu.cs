namespace Motorman.Frontend;

public static partial class OptionsLayout
{
    public static MenuScreen Make(MenuBuildContext c) => PlaceholderScreen.Make(c, "Settings");
}
