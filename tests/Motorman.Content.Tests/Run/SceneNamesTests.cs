using System.Reflection;
using Motorman.Content.Run;
using Motorman.Engine;
using Motorman.Hud;
using Motorman.Run;

namespace Motorman.Content.Tests.Run;

/// <summary>Every name the game looks up exists in what the content builds for a run.</summary>
public class SceneNamesTests
{
    private static IEnumerable<(string field, string value)> Names() =>
        typeof(SceneNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (f.Name, (string)f.GetRawConstantValue()!));

    /// <summary>Keys the game loads templates by; their instances are named with "(Clone)".</summary>
    private static readonly string[] TemplateKeys = { nameof(SceneNames.InputController) };

    private static void Collect(Transform t, HashSet<string> into)
    {
        into.Add(t.gameObject.name);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }

    [Fact]
    public void Every_looked_up_name_is_an_object_of_the_started_run_and_the_desk_a_registered_template()
    {
        using var host = new HeadlessHost(new EngineOptions { seed = 5 });
        {
            RunSetup.Register();
            RunSetup.Next = RunOptions.Default();
            host.runtime.LoadSceneNow(RunSetup.SceneName);
            Assert.True(host.RunUntil(() => Game.target_station != null, 5000), "the player spawn never chose its target platform");

            var present = new HashSet<string>(StringComparer.Ordinal);
            foreach (var root in host.runtime.sceneRoots.Concat(host.runtime.persistentRoots)) Collect(root.transform, present);

            // A readout is found by its slot's name and a suffix, for every slot up to the speed limit distance.
            var readoutSlots = Enumerable.Range(0, (int)AlertType.upcoming_speedlimit_dist + 1).Select(s => ((AlertType)s).ToString()).ToList();
            var missing = new List<string>();
            foreach (var (field, value) in Names())
            {
                if (TemplateKeys.Contains(field))
                {
                    if (!Templates.IsRegistered(value)) missing.Add(field + ": no template " + value);
                }
                else if (field.EndsWith("Suffix", StringComparison.Ordinal))
                    missing.AddRange(readoutSlots.Where(s => !present.Contains(s + value)).Select(s => field + ": " + s + value));
                else if (!present.Contains(value))
                    missing.Add(field + ": " + value);
            }
            Assert.Empty(missing);
        }
    }
}
