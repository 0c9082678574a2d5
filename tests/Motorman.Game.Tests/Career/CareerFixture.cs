/*
 * Builds chapter objects in memory for the career tests and reads back the states of their
 * sub-levels. Chapter links each level of the tree twice, by transform parent and by the levels
 * arrays of ChapterData and ChapterExperience, and States goes through those arrays.
 */
using Motorman.Career;
using Motorman.Engine;
using Motorman.Run;

namespace Motorman.Game.Tests.Career;

/// <summary>Small chapter objects: experiences of a few sub-levels each, as the content makes them.</summary>
internal static class CareerFixture
{
    /// <summary>
    /// Each number adds one experience with that many sub-levels: Chapter("Mumbai", 3, 2) gives
    /// Experience0 with Level0 to Level2 and Experience1 with Level0 and Level1.
    /// </summary>
    public static GameObject Chapter(string name, params int[] subLevelsPerExperience)
    {
        var root = new GameObject(name);
        var chapter = root.AddComponent<ChapterData>();
        var levels = new List<GameObject>();
        for (int e = 0; e < subLevelsPerExperience.Length; e++)
        {
            var go = new GameObject("Experience" + e);
            go.transform.SetParent(root.transform, false);
            var experience = go.AddComponent<ChapterExperience>();
            var subs = new List<GameData>();
            for (int s = 0; s < subLevelsPerExperience[e]; s++)
            {
                var level = new GameObject("Level" + s);
                level.transform.SetParent(go.transform, false);
                var data = level.AddComponent<GameData>();
                data.Experience_Type = ExperiencesType.Rush_Hour;
                subs.Add(data);
            }
            experience.levels = subs.ToArray();
            levels.Add(go);
        }
        chapter.levels = levels.ToArray();
        return root;
    }

    /// <summary>
    /// The experience must exist in the chapter. States come in sub-level order, so they can be
    /// compared with a literal list.
    /// </summary>
    public static CompletionState[] States(GameObject chapterObject, int experience) =>
        chapterObject.GetComponent<ChapterData>()!.Experience(experience)!.levels.Select(l => l.completionState).ToArray();
}
