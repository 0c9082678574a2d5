/*
 * Finds and reads route test data under routes/data beside the test binaries.
 */
namespace Motorman.Content.Tests.Routes;

internal static class RouteTestData
{
    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "routes", "data", name);
    public static string Text(string name) => File.ReadAllText(PathOf(name));
}
