/*
 * Checks GameData as a component on a GameObject: what a fresh record holds, and how deep
 * EngineObject.Instantiate copies one. The copy must own its station list and train, while a
 * reference to an object outside the copied tree stays shared. Each test opens its own
 * HeadlessHost before it creates any object.
 */
using Motorman;
using Motorman.Engine;
using Motorman.Run;

namespace Motorman.Game.Tests.Run;

public class GameDataTests
{
    [Fact]
    public void A_new_record_has_an_empty_train_and_station_list()
    {
        using var host = new HeadlessHost();
        var data = new GameObject("GameData").AddComponent<GameData>();
        Assert.NotNull(data.train);
        Assert.Equal(0, data.train.ID);
        Assert.Equal("", data.train.name);
        Assert.Empty(data.stationId);
        Assert.Null(data.chapterLevel_Object);
    }

    [Fact]
    public void A_copy_of_a_template_owns_its_station_list_and_train()
    {
        using var host = new HeadlessHost();
        var chapter = new GameObject("Chapter");
        var template = new GameObject("Level").AddComponent<GameData>();
        template.train.ID = 7;
        template.train.name = "WCAM";
        template.route = Route.Chennai;
        template.time = TimeOfDay.Night;
        template.weather = Weather.Fog;
        template.stationId.AddRange(new[] { StationEnum.Tambaram, StationEnum.Guindy });
        template.Experience_Type = ExperiencesType.Ladies_Only;
        template.chapterLevel_Object = chapter;
        template.completionState = CompletionState.Finished;

        var copy = EngineObject.Instantiate(template.gameObject).GetComponent<GameData>()!;

        // Equal contents would also pass if both records shared one list or train, so identity is
        // checked before values.
        Assert.NotSame(template.stationId, copy.stationId);
        Assert.NotSame(template.train, copy.train);
        Assert.Equal(new[] { StationEnum.Tambaram, StationEnum.Guindy }, copy.stationId);
        Assert.Equal((7, "WCAM"), (copy.train.ID, copy.train.name));
        Assert.Equal((Route.Chennai, TimeOfDay.Night, Weather.Fog), (copy.route, copy.time, copy.weather));
        Assert.Equal(ExperiencesType.Ladies_Only, copy.Experience_Type);
        Assert.Equal(CompletionState.Finished, copy.completionState);
        Assert.Same(chapter, copy.chapterLevel_Object); // outside the copied tree: still the same chapter

        // Adds an element, replaces one and writes into the train. Sharing would show in the
        // template as a third station, Park at index 0, or ID 9 in place of 7.
        copy.stationId.Add(StationEnum.Chennai_Beach);
        copy.stationId[0] = StationEnum.Park;
        copy.train.ID = 9;
        copy.train.name = "changed";

        Assert.Equal(new[] { StationEnum.Tambaram, StationEnum.Guindy }, template.stationId);
        Assert.Equal((7, "WCAM"), (template.train.ID, template.train.name));
    }
}
