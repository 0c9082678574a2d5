/*
 * Tests ChapterExperienceMechanism, which places maintenance crews beside the track and halves the
 * speed limits while the train is near one. Rig fills the static Game fields, builds a crew model
 * and a message board, and calls Init. ObjectOnorOff then places the crews named for a station and
 * track, and Rig.At moves the train and runs one DistanceTest by hand, so placing has to come
 * before moving. The result is read from Game.chapterSpeedLimitChanges, where 1 means normal
 * limits and 2 halved ones.
 */
using System.Numerics;
using Motorman.Career;
using Motorman.Engine;
using Motorman.Hud;
using Motorman.Run;

namespace Motorman.Game.Tests.Career;

/// <summary>
/// Has no behaviour of its own; it sits on each crew in the model, so the placed copies carry it
/// too and can be counted.
/// </summary>
public sealed class CrewMark : Component { }

public class ExperienceMechanismTests
{
    /// <summary>A maintenance run: a model with a group (its sound first, then its crews) and the mechanism,
    /// the message board ready, the player's train an object to move about.</summary>
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly ChapterExperienceMechanism mechanism;
        public readonly GameObject player = new("Player");
        public readonly GameObject model = new("Crews");
        public readonly MessageSystem board;

        /// <summary>
        /// A crew's name carries its track and station: "People_DnSlow_3" belongs to station 3 on
        /// DnSlow.
        /// </summary>
        public Rig(ExperiencesType type = ExperiencesType.Maintenance, params (string name, Vector3 at)[] crews)
        {
            Motorman.Run.Game.experience_type = type;
            // Static, so it would carry a halved limit from one test into the next if it were not
            // set back here.
            Motorman.Run.Game.chapterSpeedLimitChanges = 1;
            var group = new GameObject("Crew_Dadar");
            group.transform.SetParent(model.transform, false);
            new GameObject("WorkSound").transform.SetParent(group.transform, false);
            foreach (var (name, at) in crews)
            {
                var crew = new GameObject(name);
                crew.transform.SetParent(group.transform, false);
                crew.transform.position = at;
                crew.AddComponent<CrewMark>();
            }
            model.SetActive(false);
            var experience = new GameObject("Maintenance").AddComponent<ChapterExperience>();
            experience.modelobject = model;
            Motorman.Run.Game.CareerLevel = experience;
            board = new GameObject(SceneNames.MessageMenu).AddComponent<MessageSystem>();
            board.init();
            // One step lets the board start, and then the queue is emptied so that the tests count
            // only messages sent after this point.
            host.Step();
            MessageSystem.queue.Clear();
            // Made last, because Init depends on the experience type and the career level set
            // above.
            mechanism = new GameObject(SceneNames.CareerObject).AddComponent<ChapterExperienceMechanism>();
            mechanism.Init();
        }

        /// <summary>
        /// Puts the train at x = 0 and the given z, runs a single distance check and returns the
        /// limit divisor that results. Calls build on each other, as the mechanism keeps its state
        /// between them.
        /// </summary>
        public int At(float z)
        {
            player.transform.position = new Vector3(0, 0, z);
            mechanism.DistanceTest();
            return Motorman.Run.Game.chapterSpeedLimitChanges;
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void NoCrewNamedForTheTrackAndStationPlacesNothingAndLeavesTheLimits()
    {
        using var rig = new Rig(ExperiencesType.Maintenance, ("People_DnSlow_3", new Vector3(3.2f, 0, 1000)));
        // The only crew is for station 3 on DnSlow, so these calls miss by station, by track, and
        // by having no track name at all.
        rig.mechanism.ObjectOnorOff(4, "DnSlow", rig.player);
        rig.mechanism.ObjectOnorOff(3, "UpSlow", rig.player);
        rig.mechanism.ObjectOnorOff(3, null, rig.player);
        Assert.Null(rig.mechanism.chapterModel);
        Assert.False(rig.mechanism.distanceOn);
        // The train goes right up to where the crew would stand, so a crew placed by mistake would
        // change the divisor.
        foreach (var z in new[] { 0f, 900f, 999f, 1000f }) Assert.Equal(1, rig.At(z));
        Assert.DoesNotContain(ChapterExperienceMechanism.MaintenanceMessage, MessageSystem.queue);
    }

    [Fact]
    public void ApproachingACrewHalvesTheLimitsOnceTheMessageOnceAndRestoresThemAtTheCrew()
    {
        using var rig = new Rig(ExperiencesType.Maintenance, ("People_DnSlow_3", new Vector3(3.2f, 0, 1000)));
        rig.mechanism.ObjectOnorOff(3, "DnSlow", rig.player);
        var crew = rig.mechanism.chapterModel;
        Assert.NotNull(crew);
        Assert.True(crew!.activeSelf);
        Assert.Equal(new Vector3(3.2f, 0, 1000), crew.transform.position);
        Assert.NotNull(rig.mechanism.soundModel);

        // The crew stands 3.2 to the side at z 1000. At 700 it is about 300 away and nothing
        // happens; at 801.5 it is about 198.5 away and the limits halve. At 996 the distance is
        // 5.1, still above 5, and at 999 it is 3.4, which counts as reached and restores them.
        Assert.Equal(1, rig.At(700f));
        Assert.Equal(2, rig.At(801.5f));
        Assert.Equal(2, rig.At(900f));
        Assert.Equal(2, rig.At(996f));
        // Several checks ran while the limits were halved, yet the message may be queued only
        // once.
        Assert.Single(MessageSystem.queue, m => m == ChapterExperienceMechanism.MaintenanceMessage);
        Assert.Equal(1, rig.At(999f));
        Assert.False(rig.mechanism.distanceOn);
        // Past the crew nothing more happens until a crew is placed at a later station.
        Assert.Equal(1, rig.At(1100f));
    }

    [Fact]
    public void LimitsHalvedForACrewNeverReachedComeBackOnceTheTrainIsFarAgain()
    {
        // The crew stands beside another track: the train passes it 12 units off, never within 5.
        using var rig = new Rig(ExperiencesType.Maintenance, ("People_DnSlow_3", new Vector3(12f, 0, 1000)));
        rig.mechanism.ObjectOnorOff(3, "DnSlow", rig.player);
        Assert.Equal(2, rig.At(900f));
        Assert.Equal(2, rig.At(1000f));
        // Past the crew by 150 the limits are still halved; at 1250, about 250 away, they are
        // released. Without this way out they would stay halved for the rest of the run.
        Assert.Equal(2, rig.At(1150f));
        Assert.Equal(1, rig.At(1250f));
        Assert.False(rig.mechanism.distanceOn);
    }

    [Fact]
    public void AChennaiModelWithoutItsSoundChildStillPlacesTheCrewOneUnitBack()
    {
        using var rig = new Rig(ExperiencesType.Maintenance, ("People_DnLine_14", new Vector3(3.2f, 0, 1000)));
        var data = new GameObject("GameData").AddComponent<GameData>();
        data.route = Route.Chennai;
        // The route is found through this static, so it has to be set before the crew is placed.
        Motorman.Run.Game.gameData = data;
        rig.mechanism.ObjectOnorOff(14, "DnLine", rig.player);
        var crew = rig.mechanism.chapterModel!;
        Assert.Null(rig.mechanism.soundModel);
        // The model's crew stands at z 1000 and the placed one at 999. From 850 that is about 149
        // away, near enough to halve the limits even without a sound.
        Assert.Equal(999f, crew.transform.position.Z, 3);
        Assert.Equal(2, rig.At(850f));
    }

    [Fact]
    public void EveryCrewNamedForTheStationIsPlaced()
    {
        using var rig = new Rig(ExperiencesType.Maintenance,
            ("People_DnSlow_3", new Vector3(3.2f, 0, 1000)), ("People_DnSlow_3", new Vector3(-3.2f, 0, 1020)));
        rig.mechanism.ObjectOnorOff(3, "DnSlow", rig.player);
        // The model's own crews are inactive; the placed copies are not.
        Assert.Equal(2, EngineObject.FindObjectsOfType<CrewMark>().Count(c => c.gameObject.activeInHierarchy));
    }

    [Fact]
    public void AnExperienceWithoutItsObjectsPlacesNothingAndRaisesNothing()
    {
        // Rig is not used because it supplies a model, and the first half needs an experience
        // whose modelobject is missing.
        using var host = new HeadlessHost();
        Motorman.Run.Game.experience_type = ExperiencesType.Vendors;
        Motorman.Run.Game.CareerLevel = new GameObject("Vendors").AddComponent<ChapterExperience>();
        var mechanism = new GameObject(SceneNames.CareerObject).AddComponent<ChapterExperienceMechanism>();
        mechanism.Init();
        Assert.Null(mechanism.chapterModel);
        // With objects but no player's train to ride in, nothing is placed either.
        Motorman.Run.Game.CareerLevel.modelobject = new GameObject("Baskets");
        mechanism.Init();
        Assert.Null(mechanism.chapterModel);
        // Outside maintenance the crews are never placed.
        mechanism.ObjectOnorOff(3, "DnSlow", mechanism.gameObject);
        Assert.False(mechanism.distanceOn);
    }
}
