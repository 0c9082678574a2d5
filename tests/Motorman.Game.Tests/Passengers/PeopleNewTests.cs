/*
 * Checks how PeopleNew puts copies of template figures on the sitting and standing points of a
 * coach, following the shares of men and women, the facing asked for by a point's name and the
 * match-day rule. Coach supplies the host, the template lists and an interior. Most tests set the
 * shares, build a set with Coach.Points, call Positioning and count the passengers by name, which
 * works because a clone's name begins with that of its template. The last test enters through
 * PeopleSpawn, which waits over several frames for content to appear.
 */
using Motorman.Catalogue;
using Motorman.Engine;
using Motorman.Passengers;
using Motorman.Run;
using GameComponent = Motorman.Run.Game;

namespace Motorman.Game.Tests.Passengers;

public class PeopleNewTests
{
    private sealed class Coach : IDisposable
    {
        public readonly HeadlessHost host = new(new EngineOptions { seed = 9 }, 1f / 30f);
        public readonly PeopleNew occupants;
        public readonly GameObject interior = new("Interior");

        /// <summary>
        /// Each flag set to false leaves one template out, so a test can ask for a passenger that
        /// does not exist.
        /// </summary>
        public Coach(bool backMen = true, bool frontMen = true, bool backWomen = true, bool frontWomen = true, int fans = 2)
        {
            var holder = new GameObject("templates");
            occupants = new GameObject("PeopleManager").AddComponent<PeopleNew>();
            if (backMen) occupants.male.Add(Template(holder, "People_Male_back"));
            // The trailing space here and in the next name is deliberate test data: the facing
            // must be read correctly with or without it.
            if (frontMen) occupants.male.Add(Template(holder, "People_Male_front "));
            if (backWomen) occupants.female.Add(Template(holder, "People_Female_back "));
            if (frontWomen) occupants.female.Add(Template(holder, "People_Female_front"));
            // "Fan" does not begin with "People_Male", so fans are counted apart from the other
            // men.
            for (int i = 0; i < fans; i++) occupants.matchday.Add(Template(holder, "Fan"));
            host.RunFrames(1);
        }

        private static GameObject Template(GameObject holder, string name)
        {
            var t = new GameObject(name);
            t.transform.SetParent(holder.transform, false);
            return t;
        }

        /// <summary>
        /// A point asks for a facing through its name: "back" and "front " do so, while "Point"
        /// asks for none.
        /// </summary>
        public static GameObject Points(params string[] names)
        {
            var set = new GameObject("PeoplePoints_Sitting");
            foreach (var n in names) new GameObject(n).transform.SetParent(set.transform, false);
            return set;
        }

        /// <summary>
        /// Passengers are children of the points, so the count goes two levels down, and two
        /// passengers on one point count as two.
        /// </summary>
        public static int Count(GameObject set, Func<string, bool> which)
        {
            int n = 0;
            for (int i = 0; i < set.transform.childCount; i++)
            {
                var p = set.transform.GetChild(i);
                for (int j = 0; j < p.childCount; j++) if (which(p.GetChild(j).name)) n++;
            }
            return n;
        }

        public void Dispose() => host.Dispose();
    }

    private static string[] Named(int n, string name) => Enumerable.Repeat(name, n).ToArray();

    /// <summary>
    /// The prefix is compared from the start, so "People_Female" is not taken for a man although it
    /// contains "male".
    /// </summary>
    private static bool IsMan(string n) => n.StartsWith("People_Male", StringComparison.Ordinal);
    private static bool IsWoman(string n) => n.StartsWith("People_Female", StringComparison.Ordinal);

    [Fact]
    public void At_night_half_the_points_are_filled_in_the_shares()
    {
        using var coach = new Coach();
        var o = coach.occupants;
        // Level 2 fills half of the 30 points, which is 15; 60 percent of those are 9 men and 40
        // percent are 6 women.
        o.people_level = 2;
        o.malepercentage = 60;
        o.femalepercentage = 40;
        var set = Coach.Points(Named(30, "Point"));
        var points = o.Positioning(set, coach.interior, PeopleNew.Sitting);
        Assert.Equal(30, points.Length);
        Assert.Same(coach.interior.transform, set.transform.parent);
        Assert.Equal(9, Coach.Count(set, IsMan));
        Assert.Equal(6, Coach.Count(set, IsWoman));
        // Filled points carry the used tag, so their number must equal the 9 + 6 passengers.
        Assert.Equal(15, points.Count(p => p.CompareTag(PeopleNew.UsedTag)));
        Assert.All(points, p => Assert.True(p.transform.childCount <= 1));
    }

    [Fact]
    public void Facing_points_get_passengers_facing_their_way()
    {
        using var coach = new Coach();
        var o = coach.occupants;
        o.malepercentage = 50;
        o.femalepercentage = 50;
        // The shares add up to 100 and the level is left alone, so each of the 20 points must
        // receive exactly one passenger.
        var set = Coach.Points(Named(10, "back").Concat(Named(10, "front ")).ToArray());
        o.Positioning(set, coach.interior, PeopleNew.Standing);
        for (int i = 0; i < set.transform.childCount; i++)
        {
            var p = set.transform.GetChild(i);
            Assert.Equal(1, p.childCount);
            string passenger = p.GetChild(0).name;
            // Only the "(Clone)" suffix is removed; a trailing space from the template's name
            // stays, and TemplateFacing has to cope with it.
            Assert.Equal(PeopleNew.Facing(p.name), PeopleNew.TemplateFacing(passenger.Replace("(Clone)", "")));
        }
    }

    [Fact]
    public void On_a_match_day_every_other_man_is_a_fan()
    {
        using var coach = new Coach();
        GameComponent.experience_type = ExperiencesType.Match_Day;
        var o = coach.occupants;
        o.malepercentage = 50;
        o.femalepercentage = 0;
        var set = Coach.Points(Named(10, "Point"));
        o.Positioning(set, coach.interior, PeopleNew.Sitting);
        // Half of 10 points gives 5 men. Taking turns and beginning with a fan, that makes 3 fans
        // and 2 ordinary men; the other points stay empty.
        Assert.Equal(3, Coach.Count(set, n => n.StartsWith("Fan", StringComparison.Ordinal)));
        Assert.Equal(2, Coach.Count(set, IsMan));
    }

    /// <summary>
    /// The shares apply to 10 points. At 80 and 80 the men take 8 and leave only 2 for the women.
    /// Where a back-facing woman is missing, the 7 places meant for women stay empty and are not
    /// given to front-facing women or to men. Without fans, ordinary men fill all 10.
    /// </summary>
    public static TheoryData<string, Action<PeopleNew>, bool[], int, int, int> FaultyContent => new()
    {
        // What is wrong, the shares, which templates exist (men back, front, women back, front), fans,
        // and the men and women expected.
        { "shares over 100", o => { o.malepercentage = 80; o.femalepercentage = 80; }, new[] { true, true, true, true }, 2, 8, 2 },
        { "no back-facing women", o => { o.malepercentage = 30; o.femalepercentage = 70; }, new[] { true, true, false, true }, 2, 3, 0 },
        { "no women at all", o => { o.malepercentage = 30; o.femalepercentage = 70; }, new[] { true, true, false, false }, 2, 3, 0 },
        { "no fans on a match day", o => { o.malepercentage = 100; o.femalepercentage = 0; GameComponent.experience_type = ExperiencesType.Match_Day; }, new[] { true, true, true, true }, 0, 10, 0 },
    };

    [Theory]
    [MemberData(nameof(FaultyContent))]
    public void Faulty_content_never_hangs_the_placement(string what, Action<PeopleNew> setUp, bool[] templates, int fans, int men, int women)
    {
        using var coach = new Coach(templates[0], templates[1], templates[2], templates[3], fans);
        var o = coach.occupants;
        // The set-up runs once the coach exists, because it writes to the occupants and, in one
        // case, to the static game state.
        setUp(o);
        // Every point asks for a back-facing passenger.
        var set = Coach.Points(Named(10, "back"));
        o.Positioning(set, coach.interior, PeopleNew.Sitting);
        Assert.True(Coach.Count(set, IsMan) == men, what + ": men");
        Assert.True(Coach.Count(set, IsWoman) == women, what + ": women");
    }

    [Fact]
    public void A_downloaded_train_waits_for_its_occupants_without_error_and_fills_them_when_they_come()
    {
        using var coach = new Coach();
        // The entry says the download is complete while the objects are still absent, which is the
        // state the spawn has to wait through.
        var engine = new GameObject("engine entry").AddComponent<AssetBundleClass>();
        engine.downloadState = DownloadState.fully_downloaded;
        GameComponent.engine_bundle = engine;
        var train = new GameObject("trainPlayer");
        var car = new GameObject("Coach3(Clone)");
        car.transform.SetParent(train.transform, false);
        var inside = new GameObject("Interior");
        inside.transform.SetParent(car.transform, false);
        coach.occupants.PeopleSpawn(inside);
        // During these frames neither the parent nor the people exist, so the search must go on
        // without an exception and without filling anything.
        coach.host.RunFrames(20);
        Assert.Empty(coach.occupants.SittingPositions);

        var parent = new GameObject(PeopleNew.AssetsParent);
        // Now the parent exists without its child, a second half-ready state to be survived.
        coach.host.RunFrames(5);
        var people = new GameObject(PeopleNew.ChennaiPeople);
        people.transform.SetParent(parent.transform, false);
        var seats = Coach.Points(Named(12, "Point"));
        seats.name = PeopleNew.ChennaiSitting;
        seats.transform.SetParent(people.transform, false);
        var standing = Coach.Points(Named(8, "Point"));
        standing.name = PeopleNew.ChennaiStanding;
        standing.transform.SetParent(people.transform, false);
        coach.host.RunFrames(3);

        // Here the whole people object moves into the interior and the seats remain its child,
        // whereas Positioning in the first test moved the point set itself.
        Assert.Same(inside.transform, people.transform.parent);
        Assert.Equal(12, coach.occupants.SittingPositions.Length);
        Assert.Equal(8, coach.occupants.SandingPosition.Length);
        Assert.Same(people.transform, seats.transform.parent);
        int o = coach.occupants.malepercentage;
        // The share of men is drawn at random and the women get the remainder, so the two always
        // add up to 100.
        Assert.InRange(o, 1, 89);
        Assert.Equal(100 - o, coach.occupants.femalepercentage);
        // Shares of 12 seats are seldom whole numbers, for example 35 percent is 4.2, so up to two
        // seats may stay empty.
        Assert.True(Coach.Count(seats, n => IsMan(n) || IsWoman(n)) >= 10);
    }
}
