using Motorman.Content.Scenery;
using Motorman.Engine;

namespace Motorman.Desktop;

/// <summary>
/// Saves the fixed set of scenery pictures: on each route a terminus, a through station, the open line and
/// a junction, by day and at night, as "route-view-time.png" in one folder, so that the look of the
/// routes can be checked again after a change (`motorman --shots DIR`).
/// </summary>
public static class SceneryShots
{
    public static readonly string[] ViewNames = { "terminus", "through", "open line", "junction" };

    public static int Run(string folder, DesktopHostOptions template, int frames = 45)
    {
        if (OutputPaths.FolderProblem(folder) is string problem)
        {
            Log.Error("--shots: " + problem);
            return 2;
        }
        int failures = 0;
        foreach (var route in new[] { Route.Mumbai, Route.Chennai })
            foreach (var view in ViewNames)
                foreach (bool night in new[] { false, true })
                {
                    string file = Path.Combine(folder, $"{route.ToString().ToLowerInvariant()}-{view.Replace(' ', '-')}-{(night ? "night" : "day")}.png");
                    var o = new DesktopHostOptions { width = template.width, height = template.height, title = "Motorman scenery", engine = template.engine };
                    using var host = new DesktopHost(o);
                    Launcher.AddStandardPasses(host);
                    // A still camera: the picture shows the place the view names, not 45 frames further on.
                    SceneryPreview.Configure(host.runtime, new PreviewRequest { night = night, view = view, speed = 0f });
                    SceneryPreview.Register();
                    if (host.RunFrames(frames, file, SceneryPreview.SceneFor(route))) Log.Info($"saved {file}");
                    else failures++;
                }
        return failures == 0 ? 0 : 1;
    }
}
